using Roadhaul.Engine.Core;
using Roadhaul.State;

namespace Roadhaul.Menu;

/// <summary>The splash controller: two seconds of title card, then the menu.</summary>
public class Loading_splash : Behaviour
{
    protected override void OnFirstRun()
    {
        Game.Clock.TimeScale = 1;
        StartSequence(loading());
    }

    private IEnumerator<Wait> loading()
    {
        yield return Wait.ForSeconds(2);
        Game.LoadScene(SceneNames.Mainmenu);
    }
}
