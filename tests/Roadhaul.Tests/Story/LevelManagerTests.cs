using Roadhaul.Engine.Rendering;
using Roadhaul.State;
using Roadhaul.Story;

namespace Roadhaul.Tests.Story;

public class LevelManagerTests
{
    public static TheoryData<int, int, float, float, float?, float?, int> Bands => new()
    {
        // memory, quality, mycam far, Main_camera far, joystick multiplier, joystick range, target fps
        { 8192, 1, 280, 500, 1, 100, -1 },
        { 6501, 1, 280, 500, 1, 100, -1 },
        { 6500, 1, 250, 500, null, null, -1 },
        { 4501, 1, 250, 500, null, null, -1 },
        { 4500, 0, 140, 500, 2, 100, -1 },
        { 3501, 0, 140, 500, 2, 100, -1 },
        { 3500, 0, 130, 500, 2, 100, -1 },
        { 2501, 0, 130, 500, 2, 100, -1 },
        { 2048, 0, 110, 90, 2, 100, 160 },
        { 1024, 0, 110, 90, 2, 100, 160 },
        { 2049, 4, 700, 500, null, null, -1 },
        { 2500, 4, 700, 500, null, null, -1 },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void Device_memory_picks_quality_view_distances_and_look_joystick(
        int memory, int quality, float far, float mainFar, float? multiplier, float? range, int fps)
    {
        var rig = StoryRig.Start(3, memory);

        Assert.Equal(quality, rig.Test.Device.QualityLevel);
        Assert.Equal(far, rig.Manager.mycam.FarClip);
        Assert.Equal(mainFar, rig.Manager.Main_camera.Get<Camera>()!.FarClip);
        Assert.Equal(multiplier ?? 7, rig.Joystick.MagnitudeMultiplier);
        Assert.Equal(range ?? 33, rig.Joystick.Range);
        Assert.Equal(fps, rig.Test.Device.TargetFrameRate);
        Assert.Equal(memory <= 2048 ? 0.75f : 1.2f, rig.Manager.Envlight.Intensity);
        Assert.Equal(memory > 6500, rig.Test.Device.LastQualityChangeWasExpensive);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Start_up_activates_the_level_places_the_truck_and_shows_the_top_banners(int level)
    {
        var rig = StoryRig.Start(level);
        var m = rig.Manager;

        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(i == level - 1, m.Levels[i].ActiveSelf);
        }
        // Level 2 moves the truck 1 s in; before that every level stands at its own start marker.
        Assert.Equal(m.strt_position[level - 1].Transform.Position, rig.TruckObject.Transform.Position);
        rig.Frame();
        Assert.Equal(m.strt_position[level - 1].Transform.Position, rig.TruckBody.Position);
        Assert.True(m.Main_camera.ActiveSelf);
        Assert.False(m.Vehicle_Camera.ActiveSelf);
        Assert.False(m.Game_controller.ActiveSelf);
        Assert.False(m.effect.ActiveSelf);
        Assert.Equal(level == 1 ? 15f : 0.5f, rig.TruckBody.Drag);
        Assert.Equal(level switch { 4 => 7, 5 => 1, _ => 3 }, rig.Spawner.VehicleCount);
        Assert.Equal(level is 1 or 2, m.Oil_Tanker.ActiveSelf);
        Assert.Equal(level == 5, m.Trailers[3].ActiveSelf);
        Assert.Single(m.RunningSequences);
        Assert.Equal(m.countcheckppoint[level - 1], m.count);
        Assert.Equal([true, true, false, false], rig.Test.Ads.Slots.Select(slot => slot.IsShowing));
        Assert.False(GlobalState.Of(rig.Game).Menu_mode);
        Assert.Equal(1f, rig.Game.Audio.ListenerVolume);
        Assert.Equal(-1, rig.Test.Device.SleepTimeout);
    }

    [Fact]
    public void Level_zero_applies_the_bands_and_ads_but_sets_up_no_level()
    {
        var rig = StoryRig.Start(0, 3000);
        var m = rig.Manager;

        Assert.False(m.effect.ActiveSelf);
        Assert.False(m.UI_Sound.IsPlaying);
        Assert.Equal(130, m.mycam.FarClip);
        Assert.All(m.Levels, l => Assert.False(l.ActiveSelf));
        Assert.Empty(m.RunningSequences);
        Assert.Equal(-1, m.count);
        Assert.Equal(new System.Numerics.Vector3(-50, 0.5f, 50), rig.TruckObject.Transform.Position);
        Assert.True(rig.Test.Ads.Slots[0].IsShowing);
    }

    [Fact]
    public void A_missing_binding_in_the_level_set_up_ends_it_there_and_still_lets_the_ads_out()
    {
        var rig = StoryRig.Start(4, configure: r => r.Manager.Traffic_Manager = []);
        var m = rig.Manager;

        Assert.True(m.Levels[3].ActiveSelf);
        Assert.True(m.timelines_lvl[4].ActiveSelf);
        Assert.False(m.Main_camera.ActiveSelf);
        Assert.Empty(m.RunningSequences);
        Assert.True(rig.Test.Ads.Slots[1].IsShowing);
    }

    [Fact]
    public void The_coin_text_follows_the_stored_coins()
    {
        var rig = StoryRig.Start(1);
        Assert.Equal("0", rig.Manager.coins.Text);

        rig.Test.Settings.SetInt("Coins", 1250);
        rig.Frame();
        Assert.Equal("1250", rig.Manager.coins.Text);
    }

    [Fact]
    public void Start_up_pauses_the_ui_sound()
    {
        var rig = StoryRig.Start(2, configure: r => r.Manager.UI_Sound.PlayWhenActive = true);
        Assert.False(rig.Manager.UI_Sound.IsPlaying);
    }
}
