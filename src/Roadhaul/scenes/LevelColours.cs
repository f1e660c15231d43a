using Roadhaul.Engine.Rendering;
using Roadhaul.Scenes.Models;

namespace Roadhaul.Scenes;

/// <summary>The colours a level file can name, shared by the valley's and the story's files.</summary>
public static class LevelColours
{
    public static readonly Rgba Gravel = Rgba.Hex(0xb9a58a);
    public static readonly Rgba Water = Rgba.Hex(0x3d8fd1);
    public static readonly Rgba TankGrey = Rgba.Hex(0xc9d1d8);

    /// <summary>The colours a placement can name; any other is "#rrggbb".</summary>
    private static readonly Dictionary<string, Rgba> Colours = new()
    {
        ["concrete"] = Palette.Concrete,
        ["white"] = Palette.White,
        ["chrome"] = Palette.Chrome,
        ["hub"] = Palette.Hub,
        ["chassis"] = Palette.Chassis,
        ["asphalt"] = Palette.Asphalt,
        ["gravel"] = Gravel,
        ["water"] = Water,
        ["tankGrey"] = TankGrey,
        ["gateYellow"] = StoryProps.GateYellow,
        ["failRed"] = StoryProps.FailRed,
        ["goalGreen"] = StoryProps.GoalGreen,
        ["checkpointBlue"] = StoryProps.CheckpointBlue,
    };

    public static Rgba? Of(string name)
    {
        if (Colours.TryGetValue(name, out var colour))
        {
            return colour;
        }
        if (name.StartsWith("pastel", StringComparison.Ordinal) && int.TryParse(name.AsSpan(6), out var i) && i >= 0 && i < Palette.Pastels.Length)
        {
            return Palette.Pastels[i];
        }
        if (name.Length == 7 && name[0] == '#' && uint.TryParse(name.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out var hex))
        {
            return Rgba.Hex(hex);
        }
        return null;
    }

    public static Rgba Named(string name) => Of(name) ?? throw new ArgumentException($"no colour '{name}'", nameof(name));

    /// <summary>What a colour can be, for a line that says a name is wrong.</summary>
    public static string Choices => $"{string.Join(", ", Colours.Keys)}, pastel0-{Palette.Pastels.Length - 1} or #rrggbb";
}
