/*
 * Steps the dog straight towards its target each frame, with no path finding, and turns it to face
 * the way it goes.
 */
using System.Numerics;
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Input;

namespace Roadhaul.Props;

/// <summary>Moves a dog straight at its target, walking, or running while Left Shift is held.</summary>
public class DogController : Behaviour
{
    public SceneObject? target;
    public float walkSpeed = 2;
    public float runSpeed = 5;
    public AnimationController? anim;
    public bool isRunning;

    protected override void OnFirstRun() => anim = Owner.Get<AnimationController>();

    protected override void OnFrame()
    {
        if (target is null)
        {
            return;
        }
        var p = Transform.Position;
        var t = target.Transform.Position;
        isRunning = Game.Input.IsDown(Key.LeftShift);
        anim!.SetBool("Run", true);
        // Scaled by frame time: running at 5 for 0.02 s moves the dog 0.1 units.
        var step = (isRunning ? runSpeed : walkSpeed) * Game.Clock.DeltaTime;
        Transform.Position = Motion.MoveTowards(p, t, step);
        // Within 0.1 units the direction is too short to be steady, so the dog keeps its heading.
        if (Vector3.Distance(p, t) > 0.1f)
        {
            Transform.LookAt(t, Vector3.UnitY);
        }
    }
}
