using Roadhaul.Engine.Core;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Menu;

/// <summary>
/// The line in the profile panel where the Save button will appear, saying what is still missing
/// before it does: a typed name, a face and a flag chosen in this visit. It goes once Save shows.
/// </summary>
public sealed class ProfileHint : Behaviour
{
    // Indexed by the missing parts: 1 the name, 2 the face, 4 the flag.
    private static readonly string[] Lines =
    [
        "",
        "Type a name to save",
        "Pick a face to save",
        "Type a name and pick a face to save",
        "Pick a flag to save",
        "Type a name and pick a flag to save",
        "Pick a face and a flag to save",
        "Type a name, pick a face\nand a flag to save",
    ];

    public PROFILE Profile { get; set; } = null!;
    public UiText Hint { get; set; } = null!;

    /// <summary>What the hint says with these parts missing; empty when none is.</summary>
    public static string Line(bool nameMissing, bool faceMissing, bool flagMissing) =>
        Lines[(nameMissing ? 1 : 0) | (faceMissing ? 2 : 0) | (flagMissing ? 4 : 0)];

    protected override void OnEnabled() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        var profile = Profile;
        Hint.Text = profile.savebtn.ActiveSelf
            ? ""
            : Line(profile.P_NameText.Text.Length == 0, !profile.profileeeee, !profile.flagggggg);
    }
}
