using System.Globalization;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Ui;
using Roadhaul.State;

namespace Roadhaul.Menu;

/// <summary>
/// Shows the story progress on the five level buttons: child 0 of each is its padlock cover, child 1
/// the marker of the newest open level.
/// </summary>
public class LevelLockImages : Behaviour
{
    /// <summary>The story level buttons in level order (entry 0 is level 1).</summary>
    public List<SceneObject> levels = [];

    protected override void OnFirstRun()
    {
        // Past the last level (6 once the story is won) there is nothing more to show.
        unlock(Game.Settings.GetIntWithin(Keys.Levels, 0, levels.Count + 1));
        Game.Log.Debug(Game.Settings.GetInt(Keys.Levels, 0).ToString(CultureInfo.InvariantCulture));
    }

    public void unlock(int a)
    {
        try
        {
            for (var i = 2; i <= a; i++)
            {
                var before = levels[i - 2];
                before.Child(1).SetActive(false);
                before.Get<UiImage>()!.Enabled = true;
                before.Get<UiButton>()!.Enabled = true;

                var newest = levels[i - 1];
                newest.Child(0).SetActive(false);
                newest.Child(1).SetActive(true);
            }
        }
        catch (Exception)
        {
            // Past the last button (a stored 6 after the story is won) the walk simply ends.
        }
    }
}
