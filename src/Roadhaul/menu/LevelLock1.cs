using Roadhaul.Engine.Core;
using Roadhaul.State;

namespace Roadhaul.Menu;

/// <summary>Raises the stored second-mode progress when its object (a completion panel) is enabled.</summary>
public class LevelLock1 : Behaviour
{
    protected override void OnEnabled()
    {
        var a = Game.Settings.GetInt(Keys.Levels1, 0);
        var course = GlobalState.Of(Game).levels_Mode2;
        if (course > 9)
        {
            return;
        }
        if (a >= course + 1)
        {
            return;
        }
        Game.Settings.SetInt(Keys.Levels1, course + 1);
    }
}
