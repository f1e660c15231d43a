using System.Globalization;
using System.Text;

namespace Roadhaul.Engine.Ui;

/// <summary>
/// A one-line text entry. It takes printable characters up to <see cref="MaxLength"/> text elements
/// (what a person sees as characters) and ignores control characters.
/// </summary>
public sealed class UiTextEntry : UiElement
{
    private readonly StringBuilder _builder = new();

    public string Text { get; private set; } = "";
    public int MaxLength { get; set; } = 20;
    public string Placeholder { get; set; } = "";
    public float FontSize { get; set; } = 28f;
    public bool HasFocus { get; set; }

    /// <summary>The text element that shows what is typed (the behaviours read its text).</summary>
    public UiText? Display { get; set; }

    public void SetText(string text)
    {
        Text = "";
        foreach (var rune in text.EnumerateRunes())
        {
            TypeCodePoint(rune.Value);
        }
        Sync();
    }

    /// <summary>Types one Unicode code point; control and invalid characters are ignored.</summary>
    public bool TypeCodePoint(int codePoint)
    {
        if (!Rune.IsValid(codePoint))
        {
            return false;
        }
        var rune = new Rune(codePoint);
        if (Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) is UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
        {
            return false;
        }
        var isCombining = Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark;
        if (!isCombining && new StringInfo(Text).LengthInTextElements >= MaxLength)
        {
            return false;
        }
        _builder.Clear().Append(Text).Append(rune.ToString());
        Text = _builder.ToString();
        Sync();
        return true;
    }

    /// <summary>Removes the last text element (a whole accented letter or emoji, not half of one).</summary>
    public void Backspace()
    {
        if (Text.Length == 0)
        {
            return;
        }
        var info = new StringInfo(Text);
        Text = info.LengthInTextElements <= 1 ? "" : info.SubstringByTextElements(0, info.LengthInTextElements - 1);
        Sync();
    }

    private void Sync()
    {
        if (Display is not null)
        {
            Display.Text = Text;
        }
    }
}
