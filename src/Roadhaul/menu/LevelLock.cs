using System.Globalization;
using Roadhaul.Engine.Core;
using Roadhaul.State;

namespace Roadhaul.Menu;

/// <summary>Raises the stored story progress when its object (a completion panel) is enabled.</summary>
public class LevelLock : Behaviour
{
    protected override void OnEnabled()
    {
        try
        {
            var a = Game.Settings.GetInt(Keys.Levels, 0);
            var level = GlobalState.Of(Game).levels;
            if (level > 5)
            {
                return;
            }
            if (a >= level + 1)
            {
                return;
            }
            Game.Settings.SetInt(Keys.Levels, level + 1);
            Game.Log.Debug(Game.Settings.GetInt(Keys.Levels, 0).ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception)
        {
            // Progress is best effort: a failure here must never stop the win from showing.
        }
    }
}
