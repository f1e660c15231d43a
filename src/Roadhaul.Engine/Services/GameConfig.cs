using System.Text.Json;
using System.Text.Json.Serialization;
using Roadhaul.Engine.Ads;

namespace Roadhaul.Engine.Services;

/// <summary>The outbound links of the menu.</summary>
public sealed class LinkConfig
{
    public string StorePage { get; set; } = "https://roadhaul.example.org/";
    public string DeveloperPage { get; set; } = "https://roadhaul.example.org/games";
    public string PrivacyPolicy { get; set; } = "https://roadhaul.example.org/privacy";
}

/// <summary>
/// The game's configuration file, <c>roadhaul.json</c>: the links and the advertising service's
/// identifiers and banner slots. One next to the executable can be overridden by one in the data
/// directory; a missing or unreadable file falls back to the defaults with a warning.
/// </summary>
public sealed class GameConfig
{
    public const string FileName = "roadhaul.json";

    public LinkConfig Links { get; set; } = new();
    public AdConfig Ads { get; set; } = new();

    /// <summary>Reads the first file that exists of <paramref name="candidates"/> (in priority order).</summary>
    public static GameConfig Load(IEnumerable<string> candidates, ILog log)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path))
            {
                continue;
            }
            try
            {
                var config = JsonSerializer.Deserialize(File.ReadAllText(path), GameConfigJson.Default.GameConfig) ?? new GameConfig();
                config.Ads.Banners ??= AdConfig.DefaultBanners();
                config.Links ??= new LinkConfig();
                return config;
            }
            catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                log.Warning($"Configuration '{path}' could not be read ({ex.Message}); using the defaults.");
            }
        }
        return new GameConfig();
    }

    public string ToJson() => JsonSerializer.Serialize(this, GameConfigJson.Default.GameConfig);
}

/// <summary>
/// The file's reader and writer made at build time: the first read of a run then costs no reflection,
/// which is most of what reading this small file took at start-up.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    WriteIndented = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(GameConfig))]
internal sealed partial class GameConfigJson : JsonSerializerContext;
