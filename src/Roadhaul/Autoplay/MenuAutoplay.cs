using System.Globalization;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Ui;
using Roadhaul.State;

namespace Roadhaul.Autoplay;

/// <summary>
/// <c>--autoplay menu</c>: uses the main menu as a person would, pressing its buttons one at a time.
/// On a first run it fills in the profile ("Autopilot", the first avatar and the first flag), saves
/// it and closes the congratulations; then it opens the settings, toggles the music twice, goes back
/// and opens the mode panel and the story levels.
/// </summary>
public sealed class MenuAutoplay : ScriptedAutoplay
{
    public const string PlayerName = "Autopilot";

    /// <summary>How long a panel may take to appear before the plan gives up.</summary>
    public const double PanelTimeout = 5;

    public override string Plan => "menu";

    /// <summary>Whether this run filled in the profile (false when one was already saved).</summary>
    public bool CreatedProfile { get; private set; }

    protected override IEnumerable<AutoplayStep> Script(Game game)
    {
        yield return AutoplayStep.Run(WaitFor(game, "the main menu", () => game.ActiveScene?.Name == SceneNames.Mainmenu && IsShowing(game, "Menu"), 15));
        // Let the menu's start-up run before looking at its panels.
        yield return AutoplayStep.Run(Idle(game, PressPause));

        if (game.Settings.GetInt(Keys.UserInfo) == 0)
        {
            CreatedProfile = true;
            if (!IsShowing(game, "profile_panel"))
            {
                yield return AutoplayStep.Run(Press(game, "ProfileButton"));
            }
            yield return AutoplayStep.Run(WaitForPanel(game, "profile_panel"));
            if (game.FindObject("NameEntry")?.Get<UiTextEntry>() is not { } entry)
            {
                yield return Fail("the profile panel has no name entry 'NameEntry'");
                yield break;
            }
            entry.HasFocus = true;
            foreach (var rune in PlayerName.EnumerateRunes())
            {
                entry.TypeCodePoint(rune.Value);
                yield return AutoplayStatus.Running;
            }
            entry.HasFocus = false;
            yield return AutoplayStep.Run(Press(game, "Avatar0"));
            yield return AutoplayStep.Run(Press(game, "FlagButton"));
            yield return AutoplayStep.Run(WaitForPanel(game, "flag_Select"));
            yield return AutoplayStep.Run(Press(game, "Flag0"));
            yield return AutoplayStep.Run(WaitForPanel(game, "savebtn"));
            yield return AutoplayStep.Run(Press(game, "savebtn"));
            yield return AutoplayStep.Run(WaitForPanel(game, "CongoPanel"));
            yield return AutoplayStep.Run(Press(game, "CongoOk"));
        }

        yield return AutoplayStep.Run(WaitForPanel(game, "Mainmenu_panel"));
        yield return AutoplayStep.Run(Press(game, "SettingsButton"));
        yield return AutoplayStep.Run(WaitForPanel(game, "Setting_panel"));
        var musicBefore = game.Settings.GetInt(Keys.Music);
        yield return AutoplayStep.Run(Press(game, "MusicButton"));
        if (game.Settings.GetInt(Keys.Music) == musicBefore)
        {
            yield return Fail($"the music button did not change \"music\" (still {musicBefore})");
            yield break;
        }
        yield return AutoplayStep.Run(Press(game, "MusicButton"));
        if (game.Settings.GetInt(Keys.Music) != musicBefore)
        {
            yield return Fail($"the second music press left \"music\" at {game.Settings.GetInt(Keys.Music)}, not {musicBefore}");
            yield break;
        }
        yield return AutoplayStep.Run(Press(game, "SettingBack"));
        yield return AutoplayStep.Run(WaitForPanel(game, "Mainmenu_panel"));
        yield return AutoplayStep.Run(Press(game, "PlayButton"));
        yield return AutoplayStep.Run(WaitForPanel(game, "Mode_panel"));
        yield return AutoplayStep.Run(Press(game, "StoryButton"));
        yield return AutoplayStep.Run(WaitForPanel(game, "level_panel"));
        Detail = string.Create(CultureInfo.InvariantCulture,
            $"{(CreatedProfile ? "profile saved as " + PlayerName : "profile kept")}; music toggled twice; story levels showing at {game.Clock.Time:0.00} s");
        yield return AutoplayStatus.Done;
    }

    private IEnumerable<AutoplayStep> WaitForPanel(Game game, string name) =>
        WaitFor(game, $"'{name}'", () => IsShowing(game, name), PanelTimeout);


    private static bool IsShowing(Game game, string name) => game.FindObject(name) is { IsActive: true };
}
