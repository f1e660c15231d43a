using System.Numerics;
using Roadhaul.Engine.Animation;
using Roadhaul.Engine.Physics;

namespace Roadhaul.Tests.Story;

public class HitchAndCutsceneTests
{
    private const double Frame = 0.02;

    [Theory]
    [InlineData(3, 2.0, 5, 1, 2, 3, 4, 2, 3)]
    [InlineData(4, 0.4, 6, 2, 3, 5, 6, 4, 5)]
    [InlineData(5, 0.0, 8, 3, 4, 7, 8, -1, -1)]
    public void A_hitch_places_truck_and_trailer_by_the_markers_and_releases_them_with_towing_power(
        int level, double delay, int truckMarker, int trailer, int trailerMarker, int arrowOff, int arrowOn, int com, int comOnto)
    {
        var rig = StoryRig.Start(level);
        var m = rig.Manager;
        rig.Run(66);
        m.Arrows[arrowOff].SetActive(true);
        m.engin_strt();
        // Entered at speed and at an angle: the hitch pose depends only on the markers.
        rig.TruckObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        rig.TruckBody.Velocity = new Vector3(12, 0, 3);
        var trailerBody = m.Trailers[trailer].Get<Rigidbody>()!;
        Assert.True(trailerBody.IsKinematic);
        var zone = rig.Zone($"L{level}Trailer");

        rig.Enter(zone);
        var reached = rig.Time;
        Assert.Equal(8f, rig.TruckBody.Drag);
        Assert.Equal(level == 3, m.Black_Panel2.ActiveSelf);

        Assert.Equal(delay, rig.TimeWhen(() => rig.TruckObject.Transform.Position == m.strt_position[truckMarker].Transform.Position) - reached, Frame);
        Assert.Equal(m.strt_position[truckMarker].Transform.Rotation, rig.TruckObject.Transform.Rotation);
        Assert.Equal(m.Tanker_position[trailerMarker].Transform.Position, m.Trailers[trailer].Transform.Position);
        Assert.Equal(m.Tanker_position[trailerMarker].Transform.Rotation, m.Trailers[trailer].Transform.Rotation);
        Assert.Equal(delay + (level == 5 ? 1 : 0), rig.TimeWhen(() => !trailerBody.IsKinematic) - reached, Frame);
        Assert.Equal(0.01f, rig.TruckBody.Drag);
        Assert.Equal((350f, 80f), (rig.TruckKit.EngineTorque, rig.TruckKit.MaxSpeedKmh));
        Assert.False(m.Arrows[arrowOff].ActiveSelf);
        Assert.True(m.Arrows[arrowOn].ActiveSelf);
        Assert.False(m.Black_Panel2.ActiveSelf);
        if (com >= 0)
        {
            Assert.Equal(m.TrailerCOMs[comOnto].Transform.Position, m.TrailerCOMs[com].Transform.Position);
        }
        rig.Frame();
        Assert.True(zone.IsDestroyed);
    }

    [Fact]
    public void The_level_5_trailer_stays_kinematic_and_the_truck_held_for_a_second_after_placement()
    {
        var rig = StoryRig.Start(5);
        var m = rig.Manager;
        rig.Run(10);
        var trailerBody = m.Trailers[3].Get<Rigidbody>()!;

        rig.Enter(rig.Zone("L5Trailer"));
        Assert.Equal(m.Tanker_position[4].Transform.Position, m.Trailers[3].Transform.Position);
        rig.Run(0.96);

        Assert.True(trailerBody.IsKinematic);
        Assert.Equal(8f, rig.TruckBody.Drag);
        rig.Run(0.06);
        Assert.False(trailerBody.IsKinematic);
    }

    [Fact]
    public void The_level_3_hitch_sends_the_farm_hands_away_and_brings_the_others()
    {
        var rig = StoryRig.Start(3);
        var persons = rig.Manager.Persons;
        persons[0].SetActive(true);
        persons[1].SetActive(true);

        rig.Enter(rig.Zone("L3Trailer"));
        rig.Run(2.1);

        Assert.Equal([false, false, true, true], persons.Take(4).Select(p => p.ActiveSelf));
    }

    [Fact]
    public void The_playground_cutscene_takes_the_controls_for_39_9_s_and_leaves_the_music_paused()
    {
        var rig = StoryRig.Start(3);
        var m = rig.Manager;
        rig.Run(14);
        m.engin_strt();
        m.BG_Music.Play();
        rig.TruckKit.IdleEngineVolume = 0.3f;
        var swing = m.PlayGroundSwing.Get<TimelinePlayer>()!;
        var horse = m.HorseSwing.Get<AnimationController>()!;

        rig.Enter(rig.Zone("L3Cutscene"));
        var reached = rig.Time;
        Assert.Equal((0f, 0f), (rig.TruckKit.IdleEngineVolume, rig.TruckKit.MaxEngineVolume));
        Assert.Equal(8f, rig.TruckBody.Drag);
        Assert.False(m.Game_controller.ActiveSelf);

        Assert.Equal(0.5, rig.TimeWhen(() => m.Black_Panel2.ActiveSelf) - reached, Frame);
        Assert.False(m.BG_Music.IsPlaying);
        Assert.True(horse.Enabled);
        Assert.Equal(2.2, rig.TimeWhen(() => m.timelines_lvl[3].ActiveSelf) - reached, Frame);
        Assert.True(m.Main_camera.ActiveSelf && swing.Enabled && swing.IsPlaying);
        Assert.False(m.Vehicle_Camera.ActiveSelf || m.TruckAL.Enabled || m.Black_Panel2.ActiveSelf);
        Assert.Equal(38.2, rig.TimeWhen(() => m.Black_Panel2.ActiveSelf) - reached, Frame);
        Assert.Equal(39.9, rig.TimeWhen(() => m.Game_controller.ActiveSelf) - reached, Frame);

        Assert.True(m.Vehicle_Camera.ActiveSelf && m.TruckAL.Enabled);
        Assert.False(m.timelines_lvl[3].ActiveSelf || m.Main_camera.ActiveSelf || swing.Enabled || m.Black_Panel2.ActiveSelf);
        Assert.Equal(0.01f, rig.TruckBody.Drag);
        Assert.Equal((0.9f, 0.9f), (rig.TruckKit.IdleEngineVolume, rig.TruckKit.MaxEngineVolume));
        Assert.False(m.BG_Music.IsPlaying);
        Assert.True(horse.Enabled);
    }
}
