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

    protected override IEnumerable<AutoplayStatus> Script(Game game)
    {
        foreach (var s in WaitFor(game, "the main menu", () => game.ActiveScene?.Name == SceneNames.Mainmenu && IsShowing(game, "Menu"), 15))
        {
            yield return s;
        }
        // Let the menu's start-up run before looking at its panels.
        foreach (var s in Idle(game, PressPause))
        {
            yield return s;
        }

        if (game.Settings.GetInt(Keys.UserInfo) == 0)
        {
            CreatedProfile = true;
            if (!IsShowing(game, "profile_panel"))
            {
                foreach (var s in Press(game, "ProfileButton"))
                {
                    yield return s;
                }
            }
            foreach (var s in WaitForPanel(game, "profile_panel"))
            {
                yield return s;
            }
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
            foreach (var s in Press(game, "Avatar0"))
            {
                yield return s;
            }
            foreach (var s in Press(game, "FlagButton"))
            {
                yield return s;
            }
            foreach (var s in WaitForPanel(game, "flag_Select"))
            {
                yield return s;
            }
            foreach (var s in Press(game, "Flag0"))
            {
                yield return s;
            }
            foreach (var s in WaitForPanel(game, "savebtn"))
            {
                yield return s;
            }
            foreach (var s in Press(game, "savebtn"))
            {
                yield return s;
            }
            foreach (var s in WaitForPanel(game, "CongoPanel"))
            {
                yield return s;
            }
            foreach (var s in Press(game, "CongoOk"))
            {
                yield return s;
            }
        }

        foreach (var s in WaitForPanel(game, "Mainmenu_panel"))
        {
            yield return s;
        }
        foreach (var s in Press(game, "SettingsButton"))
        {
            yield return s;
        }
        foreach (var s in WaitForPanel(game, "Setting_panel"))
        {
            yield return s;
        }
        var musicBefore = game.Settings.GetInt(Keys.Music);
        foreach (var s in Press(game, "MusicButton"))
        {
            yield return s;
        }
        if (game.Settings.GetInt(Keys.Music) == musicBefore)
        {
            yield return Fail($"the music button did not change \"music\" (still {musicBefore})");
            yield break;
        }
        foreach (var s in Press(game, "MusicButton"))
        {
            yield return s;
        }
        if (game.Settings.GetInt(Keys.Music) != musicBefore)
        {
            yield return Fail($"the second music press left \"music\" at {game.Settings.GetInt(Keys.Music)}, not {musicBefore}");
            yield break;
        }
        foreach (var s in Press(game, "SettingBack"))
        {
            yield return s;
        }
        foreach (var s in WaitForPanel(game, "Mainmenu_panel"))
        {
            yield return s;
        }
        foreach (var s in Press(game, "PlayButton"))
        {
            yield return s;
        }
        foreach (var s in WaitForPanel(game, "Mode_panel"))
        {
            yield return s;
        }
        foreach (var s in Press(game, "StoryButton"))
        {
            yield return s;
        }
        foreach (var s in WaitForPanel(game, "level_panel"))
        {
            yield return s;
        }
        Detail = string.Create(CultureInfo.InvariantCulture,
            $"{(CreatedProfile ? "profile saved as " + PlayerName : "profile kept")}; music toggled twice; story levels showing at {game.Clock.Time:0.00} s");
        yield return AutoplayStatus.Done;
    }

    private IEnumerable<AutoplayStatus> WaitForPanel(Game game, string name) =>
        WaitFor(game, $"'{name}'", () => IsShowing(game, name), PanelTimeout);


    private static bool IsShowing(Game game, string name) => game.FindObject(name) is { IsActive: true };
}
