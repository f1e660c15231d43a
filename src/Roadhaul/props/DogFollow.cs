/*
 * Sends the navigation agent to the player's side each frame, then picks animation flags and speed
 * from the distance left.
 */
using System.Numerics;
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Navigation;

namespace Roadhaul.Props;

/// <summary>Keeps a dog at the walking driver's left side through the navigation mesh.</summary>
public class DogFollow : Behaviour
{
    public NavAgent? ai;
    public SceneObject? player;
    public AnimationController? aianimation;
    public Vector3 dest;
    public bool Run;
    public bool idle;

    protected override void OnFrame()
    {
        // Subtracting the right-hand direction gives a point one unit to the player's left.
        dest = player!.Transform.Position - player.Transform.Right;
        ai!.SetDestination(dest);
        var r = ai.RemainingDistance;
        var s = ai.StoppingDistance;

        if (r <= s)
        {
            aianimation!.SetBool("idlewalk", false);
            aianimation.SetBool("idle", true);
        }
        else if (r < s + 2)
        {
            aianimation!.SetBool("idle", false);
            aianimation.SetBool("idlewalk", true);
        }

        // Between the two limits nothing changes, which stops flicker: with a stopping distance of
        // 1, the dog speeds up beyond 4 and slows only below 1.5.
        if (r > s + 3)
        {
            aianimation!.SetBool("run", true);
            aianimation.SetBool("runwalk", false);
            ai.Speed = 8;
        }
        else if (r < s + 0.5f)
        {
            aianimation!.SetBool("run", false);
            aianimation.SetBool("runwalk", true);
            ai.Speed = 2;
        }
    }
}
