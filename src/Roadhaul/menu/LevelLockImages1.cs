using Roadhaul.Engine.Core;
using Roadhaul.State;

namespace Roadhaul.Menu;

/// <summary>Shows the second-mode progress: hides the padlock cover (child 0) of every open course.</summary>
public class LevelLockImages1 : Behaviour
{
    /// <summary>The course buttons in course order (entry 0 is course 1).</summary>
    public List<SceneObject> levels1 = [];

    protected override void OnFirstRun() => unlock(Game.Settings.GetIntWithin(Keys.Levels1, 0, levels1.Count));

    public void unlock(int a)
    {
        for (var i = 2; i <= a; i++)
        {
            levels1[i - 1].Child(0).SetActive(false);
        }
    }
}
