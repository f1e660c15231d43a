/*
 * Handles what the truck meets on a course and what follows the win. OnFirstRun registers this
 * object in GlobalState, which is how the finish sensor reaches finishh. That method pays, brakes
 * the truck, enables Mover and starts wincall, which freezes the truck, shows the celebration and
 * ends with LevelEnd. The panels, cameras and path markers belong to Manager, which must be set
 * before the win.
 */
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Physics;
using Roadhaul.Engine.Rendering;
using Roadhaul.State;
using Roadhaul.Story;

namespace Roadhaul.Mode2;

/// <summary>The truck's side of a training course: barrier gates, ground markers and the win.</summary>
public class Player_Mode2 : Behaviour
{
    public GameManager2? Manager;
    public SceneObject? backreverse;
    public SceneObject? frontcube;
    public SceneObject? backcube;
    public SceneObject? Forwardreverse;

    // Paint for the truck when the designers want a second look; nothing switches it yet.
    public Rgba newMaterial;
    public Rgba oldMaterial;

    protected override void OnFirstRun()
    {
        Game.Clock.TimeScale = 1;
        GlobalState.Of(Game).Player_Mode2 = this;
        var n = GlobalState.Of(Game).levels_Mode2;
        // Only two of the four markers are touched per course: course 4 shows backreverse and
        // hides frontcube, while course 5 hides backcube and shows Forwardreverse.
        if (n is 2 or 4 or 6 or 8 or 10)
        {
            backreverse!.SetActive(true);
            frontcube!.SetActive(false);
        }
        if (n is 1 or 3 or 5 or 7 or 9)
        {
            backcube!.SetActive(false);
            Forwardreverse!.SetActive(true);
        }
    }

    protected override void OnEnterTrigger(SceneObject other)
    {
        if (other.Tag == "barrierActive")
        {
            var arm = other.Child(0).Get<AnimationController>()!;
            // Open and Close are written as an opposite pair here and on leaving, so the animation
            // never has both set.
            arm.SetBool("Open", true);
            arm.SetBool("Close", false);
        }
        // Leaving the trigger does not undo this, so a marker stays changed once it has been
        // touched.
        if (other.Tag == "color_Change")
        {
            other.Get<AnimationController>()!.Enabled = true;
            other.Child(0).SetActive(true);
        }
    }

    protected override void OnLeaveTrigger(SceneObject other)
    {
        if (other.Tag == "barrierActive")
        {
            var arm = other.Child(0).Get<AnimationController>()!;
            arm.SetBool("Open", false);
            arm.SetBool("Close", true);
        }
    }

    /// <summary>The win: pays at once, glides the truck into its end pose and runs the win sequence.</summary>
    public void finishh()
    {
        backreverse!.SetActive(false);
        // Tied to Pays = false in wincall: changing one without the other would pay the level
        // twice or not at all.
        StoryKit.PayLevel(Game);
        Owner.Get<Rigidbody>()!.Drag = 5;
        Owner.Get<Mover>()!.Enabled = true;
        // Started by name, so renaming wincall means changing this string too.
        StartSequence("wincall");
        for (var i = 0; i < 10; i++)
        {
            Manager!.cube_Path[i].SetActive(false);
        }
        Manager!.Game_controller!.SetActive(false);
    }

    public IEnumerator<Wait> wincall()
    {
        // Gives Mover three seconds to bring the truck towards its end pose before the body turns
        // kinematic.
        yield return Wait.ForSeconds(3);
        Owner.Get<Rigidbody>()!.IsKinematic = true;
        Manager!.celebration[0].SetActive(true);
        Manager.ppoint[0].SetActive(false);
        Manager.Vehicle_Camera!.SetActive(false);
        Manager.Main_camera!.SetActive(true);
        // Leaves the celebration on the main camera for five seconds, so LevelEnd starts about
        // eight seconds after the finish.
        yield return Wait.ForSeconds(5);
        yield return Wait.For(new LevelEnd(Game, Manager.Loading_Panel!, Manager.Complete_panel!)
        {
            Jingle = (Manager.UI_Sound!, Manager.BG_Music!),
            Show = [Manager.Vehicle_Camera],
            Hide = [Manager.Main_camera],
            Pays = false, // the finish has paid
            PutAway = [Manager.player[0]],
        }.Run());
    }
}
