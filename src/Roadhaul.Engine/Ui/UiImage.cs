namespace Roadhaul.Engine.Ui;

/// <summary>Shows a picture, tinted by <see cref="UiElement.Color"/>; with no picture, a filled rectangle.</summary>
public sealed class UiImage : UiElement
{
    public Picture? Picture { get; set; }
    public float CornerRadius { get; set; }
}
