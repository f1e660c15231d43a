using Roadhaul.Engine.Audio;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Rendering;
using Roadhaul.Menu;
using Roadhaul.State;
using Roadhaul.Tests.Mode2;
using Roadhaul.Tests.Story;

namespace Roadhaul.Tests.Levels;

/// <summary>
/// What the player set in the menu holds in the levels too: the graphics quality chosen by hand,
/// and the music and sound switches.
/// </summary>
public class PlayerChoiceTests
{
    // stored "opt.quality": -1 is Automatic, 0 to 4 a level chosen by hand; anything else counts as
    // Automatic. The memory band keeps its view distance whatever the choice.
    [Theory]
    [InlineData("story", 8192, 4, 4, 280f)]
    [InlineData("story", 8192, 2, 2, 280f)]
    [InlineData("story", 3000, 4, 4, 130f)]
    [InlineData("story", 2200, 3, 3, 700f)] // no band here: the choice still holds
    [InlineData("story", 1024, 4, 4, 110f)]
    [InlineData("story", 8192, -1, 1, 280f)]
    [InlineData("story", 1024, 7, 0, 110f)]
    [InlineData("training", 8192, 1, 1, 280f)]
    [InlineData("training", 2048, 4, 4, 115f)]
    [InlineData("training", 4000, 0, 0, 140f)]
    [InlineData("training", 4000, -1, 2, 140f)]
    [InlineData("training", 8192, 12, 4, 280f)]
    public void A_quality_chosen_in_the_settings_wins_over_the_level_managers_memory_band(
        string scene, int memoryMb, int stored, int quality, float farClip)
    {
        int level;
        float far;
        if (scene == "story")
        {
            var rig = StoryRig.Start(3, memoryMb, r => r.Test.Options.SetInt(Keys.OptQuality, stored));
            (level, far) = (rig.Test.Device.QualityLevel, rig.Manager.mycam.FarClip);
        }
        else
        {
            var g = new TrainingGroundGame(1, memoryMb);
            g.Options.SetInt(Keys.OptQuality, stored);
            g.Host.Frame();
            (level, far) = (g.Device.QualityLevel, g.Manager.Vehicle_Camera!.GetInChildren<Camera>()!.FarClip);
        }

        Assert.Equal(quality, level);
        Assert.Equal(farClip, far);
    }

    // "music" and "sound": never stored or 0 is on, 1 is off (what a press stores). Each row is a
    // moment at which a scene starts its music or its interface sound.
    [Theory]
    [InlineData("story start-up", null, true)]
    [InlineData("story start-up", 0, true)]
    [InlineData("story start-up", 1, false)]
    [InlineData("story instruction stop", 0, true)]
    [InlineData("story instruction stop", 1, false)]
    [InlineData("story dump site", 1, false)]
    [InlineData("training start-up", null, true)]
    [InlineData("training start-up", 1, false)]
    [InlineData("training engine start", 0, true)]
    [InlineData("training engine start", 1, false)]
    [InlineData("training win", 0, true)]
    [InlineData("training win", 1, false)]
    public void Music_and_sound_stay_as_the_player_set_them(string moment, int? stored, bool plays)
    {
        var key = moment.EndsWith("start-up", StringComparison.Ordinal) || moment.EndsWith("engine start", StringComparison.Ordinal) ? Keys.Music : Keys.Sound;
        AudioSource source;
        if (moment.StartsWith("story", StringComparison.Ordinal))
        {
            var level = moment == "story dump site" ? 1 : 5;
            var rig = StoryRig.Start(level, configure: r =>
            {
                if (stored is { } value)
                {
                    r.Test.Settings.SetInt(key, value);
                }
                // As in the game's story scene, the music starts when the scene does.
                r.Manager.BG_Music.PlayWhenActive = true;
            });
            var m = rig.Manager;
            source = key == Keys.Music ? m.BG_Music : m.UI_Sound;
            if (moment == "story instruction stop")
            {
                rig.Run(10);
                rig.Enter(rig.Zone("instrn_on"));
                rig.TimeWhen(() => m.Loading_Panel.ActiveSelf);
            }
            else if (moment == "story dump site")
            {
                var point = rig.Zone("dum_complete", "DumpPoint");
                m.dump_ply.SetActive(true);
                rig.Game.SendTrigger(m.dump_ply, point, TriggerPhase.Enter);
                rig.TimeWhen(() => m.Loading_Panel.ActiveSelf);
            }
        }
        else
        {
            var g = new TrainingGroundGame(1);
            if (stored is { } value)
            {
                g.Settings.SetInt(key, value);
            }
            g.Host.Frame();
            var m = g.Manager;
            source = key == Keys.Music ? m.BG_Music! : m.UI_Sound!;
            if (moment == "training engine start")
            {
                m.BG_Music!.Stop();
                Assert.True(g.Host.RunUntil(() => m.BTN[0].ActiveSelf, 2000));
                g.Press(m.BTN[0]);
            }
            else if (moment == "training win")
            {
                g.Drive().Place(g.Course.Bay);
                Assert.True(g.Host.RunUntil(() => m.Loading_Panel!.ActiveSelf, 1200), "the win never came");
            }
        }

        Assert.Equal(plays, source.IsPlaying);
    }
}
