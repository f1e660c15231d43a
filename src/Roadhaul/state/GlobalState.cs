using Roadhaul.Ads;
using Roadhaul.Engine.Vehicles;
using Roadhaul.Menu;
using Roadhaul.Mode2;
using Roadhaul.Runs;
using Roadhaul.Story;

namespace Roadhaul.State;

/// <summary>The values that outlive scene loads for the life of the process.</summary>
public static class GlobalState
{
    /// <summary>Back to the values of a fresh process (tests start each game from here).</summary>
    public static void Reset()
    {
        Mainmenu.levels = 0;
        Mainmenu.levels_Mode2 = 0;
        GameManager.Menu_mode = false;
        CallAds.instance = null;
        Player_Mode2.instance = null;
        finish.GameComplete = false;
        reverse.reverse1 = false;
        reverse.reverse2 = false;
        parking.complete = false;
        FailAreaHint.ShownThisSession = false;
        VehicleKit.Reset();
        RunBook.Reset();
    }
}
