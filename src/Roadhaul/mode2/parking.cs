/*
 * Raises four flags together when a "t1" object enters and clears them together when one leaves.
 */
using Roadhaul.Engine.Core;
using Roadhaul.State;

namespace Roadhaul.Mode2;

/// <summary>A parking-bay sensor: its flags say whether a "t1" object is in the bay.</summary>
public class parking : Behaviour
{
    public bool stay1;
    public bool stay2;
    public bool stay3;
    public bool stay4;
    /// <summary>
    /// Lives in GlobalState, so all sensors share one value, unlike the stay flags.
    /// </summary>
    public bool complete { get => GlobalState.Of(Game).complete; set => GlobalState.Of(Game).complete = value; }

    protected override void OnEnterTrigger(SceneObject other)
    {
        if (other.Tag == "t1")
        {
            stay1 = true;
            stay2 = true;
            stay3 = true;
            stay4 = true;
        }
    }

    /// <summary>
    /// No count is kept: with two "t1" objects inside, the first to leave clears the flags.
    /// </summary>
    protected override void OnLeaveTrigger(SceneObject other)
    {
        if (other.Tag == "t1")
        {
            stay1 = false;
            stay2 = false;
            stay3 = false;
            stay4 = false;
        }
    }
}
