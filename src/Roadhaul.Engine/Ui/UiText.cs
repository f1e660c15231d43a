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
    private int _number;
    private bool _hasNumber;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }

    /// <summary>Shows a whole number; the string is rebuilt only when the number changes.</summary>
    public void SetNumber(int value)
    {
        if (_hasNumber && value == _number)
        {
            return;
        }
        _hasNumber = true;
        _number = value;
        Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
