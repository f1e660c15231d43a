/*
 * Carries one setting, either an integer or a string, as a small immutable value. The two factory
 * methods are the way in: each sets the kind and fills only the matching field, leaving the other
 * at 0 or null. The readers, the JSON writer and ToString all choose by that kind.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Roadhaul.Engine.Settings;

public enum SettingKind : byte
{
    /// <summary>
    /// Being the zero value, this makes a default SettingValue read as the integer 0.
    /// </summary>
    Int,
    String,
}

/// <summary>A value passed to <see cref="SettingsStore.Written"/>: an integer or a string, without boxing.</summary>
public readonly struct SettingValue : IEquatable<SettingValue>
{
    private readonly string? _string;
    private readonly int _int;

    private SettingValue(SettingKind kind, int intValue, string? stringValue)
    {
        Kind = kind;
        _int = intValue;
        _string = stringValue;
    }

    public SettingKind Kind { get; }

    /// <summary>The integer; throws if this value holds a string.</summary>
    public int IntValue => Kind == SettingKind.Int ? _int : throw new InvalidOperationException("This setting value holds a string, not an integer.");

    /// <summary>The string; throws if this value holds an integer.</summary>
    public string StringValue => Kind == SettingKind.String ? _string! : throw new InvalidOperationException("This setting value holds an integer, not a string.");

    public static SettingValue FromInt(int value) => new(SettingKind.Int, value, null);

    public static SettingValue FromString(string value)
    {
        // Refusing null here is what lets StringValue and ToString treat the text as present
        // whenever the kind is String.
        ArgumentNullException.ThrowIfNull(value);
        return new(SettingKind.String, 0, value);
    }

    /// <summary>Writes the value as a JSON number or string.</summary>
    public void WriteTo(Utf8JsonWriter writer)
    {
        if (Kind == SettingKind.Int)
        {
            writer.WriteNumberValue(_int);
        }
        else
        {
            writer.WriteStringValue(_string);
        }
    }

    /// <summary>
    /// The kind is compared too, so the integer 0 differs from any string. Text compares ordinally,
    /// which matches its hash code.
    /// </summary>
    public bool Equals(SettingValue other) =>
        Kind == other.Kind && _int == other._int && string.Equals(_string, other._string, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is SettingValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, _int, _string);

    /// <summary>
    /// Quotes and escapes tell the kinds apart: the integer 5 gives 5, the string 5 gives "5".
    /// </summary>
    public override string ToString() =>
        Kind == SettingKind.Int ? _int.ToString(CultureInfo.InvariantCulture) : "\"" + JsonEncodedText.Encode(_string!, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).Value + "\"";

    public static bool operator ==(SettingValue left, SettingValue right) => left.Equals(right);

    public static bool operator !=(SettingValue left, SettingValue right) => !left.Equals(right);
}
