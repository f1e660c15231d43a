using System.Globalization;

namespace Roadhaul.Engine.Ui;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public sealed class UiText : UiElement
{
    /// <summary>The texts of the small numbers a HUD shows every few frames (speeds, counts), made once.</summary>
    private static readonly string[] SmallNumbers = Enumerable.Range(0, 256).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private int _number;
    private bool _hasNumber;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }

    /// <summary>Shows a whole number; the string is rebuilt only when the number changes, and never for 0 to 255.</summary>
    public void SetNumber(int value)
    {
        if (_hasNumber && value == _number)
        {
            return;
        }
        _hasNumber = true;
        _number = value;
        Text = value is >= 0 and < 256 ? SmallNumbers[value] : value.ToString(CultureInfo.InvariantCulture);
    }
}
