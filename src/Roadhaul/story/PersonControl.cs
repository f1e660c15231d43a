/*
 * Ends level 1's walk by moving the driver and dog into the truck. Entering the trigger tagged
 * PersonTrigger freezes the walker and starts TruckActive, which plays the boarding in timed steps
 * and hands over to driving through the GameManager in ThirdPersonRef. The opening's skip comes in
 * through BoardAtOnce, which runs the same steps without waiting.
 */
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Characters;
using Roadhaul.Engine.Core;

namespace Roadhaul.Story;

/// <summary>On the walking driver of level 1: at the cab door the driver and the dog board the truck.</summary>
public class PersonControl : Behaviour
{
    public GameManager ThirdPersonRef = null!;
    public SceneObject? VehicleCanvas;
    public SceneObject BlackPanelTP = null!;
    public SceneObject DogTP = null!;
    public SceneObject Dog2TP = null!;
    public SceneObject DriverTruckTP = null!;
    public SceneObject Particles = null!;
    public SceneObject Arrows1 = null!;
    public SceneObject Arrows2 = null!;
    public SceneObject Truck_Camera = null!;
    public SceneObject TruckAnimator = null!;
    public SceneObject Armature = null!;
    public SceneObject Geometry = null!;
    public SceneObject? Particle;
    public SceneObject TruckDriver = null!;
    public SceneObject TruckDog = null!;
    public SceneObject[] ThirdPerson = [];

    protected override void OnEnterTrigger(SceneObject other)
    {
        if (other.Tag != "PersonTrigger")
        {
            return;
        }
        StandStill();
        StartSequence("TruckActive");
    }

    /// <summary>The boarding done at once, wherever the walk or the boarding stands (the opening's skip).</summary>
    public void BoardAtOnce()
    {
        // A boarding already under way is dropped first, so its remaining steps don't fire again
        // after the run below.
        StopAllSequences();
        StandStill();
        StoryKit.RunToEnd(TruckActive());
    }

    /// <summary>
    /// Covers the view and zeroes both speeds, so input can't carry the walker off during the 2 s
    /// before the boarding shows. Nothing here restores the speeds.
    /// </summary>
    private void StandStill()
    {
        BlackPanelTP.SetActive(true);
        Particles.SetActive(false);
        var walker = Owner.Get<WalkingCharacter>()!;
        walker.MoveSpeed = 0;
        walker.SprintSpeed = 0;
    }

    /// <summary>
    /// Started by name in OnEnterTrigger, so a rename must change that string too. Driving is
    /// handed over after 2 + 4 + 1.6 = 7.6 s, and the last step comes at 9.6 s.
    /// </summary>
    public IEnumerator<Wait> TruckActive()
    {
        yield return Wait.ForSeconds(2);

        BlackPanelTP.SetActive(false);
        DogTP.SetActive(false);
        Geometry.SetActive(false);
        Truck_Camera.SetActive(true);
        Dog2TP.SetActive(true);
        Arrows1.SetActive(false);
        Arrows2.SetActive(true);
        TruckAnimator.Get<AnimationController>()!.SetBool("Door", true);
        DriverTruckTP.SetActive(true);
        foreach (var part in ThirdPerson)
        {
            part.SetActive(false);
        }
        ThirdPersonRef.TruckAL.Enabled = true;
        yield return Wait.ForSeconds(4);

        BlackPanelTP.SetActive(true);
        yield return Wait.ForSeconds(1.6);

        BlackPanelTP.SetActive(false);
        ThirdPersonRef.Vehicle_Camera.SetActive(true);
        Truck_Camera.SetActive(false);
        ThirdPersonRef.EventSystem.SetActive(true);
        ThirdPersonRef.EngineStartBtn.SetActive(true);
        // Level 1's opening counts as seen only from here, so leaving during the walk doesn't earn
        // the skip.
        ThirdPersonRef.OpeningOver();
        yield return Wait.ForSeconds(1);

        // The seated driver and dog come on in the same step that removes the boarding pair, so
        // neither is missing or doubled.
        TruckDriver.SetActive(true);
        TruckDog.SetActive(true);
        Dog2TP.SetActive(false);
        DriverTruckTP.SetActive(false);
        yield return Wait.ForSeconds(1);

        Armature.SetActive(false);
    }
}
