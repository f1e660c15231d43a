/*
 * Checks the menu's desktop options: graphics quality, master volume and fullscreen. Each test
 * builds a MenuGame, changes an option through the store, a button or a slider, and compares the
 * stored number with its effect on the device, the audio or the widgets. Values meant to apply at
 * start-up have to be stored before Start is called.
 */
using Roadhaul.Engine.Ui;
using Roadhaul.Menu;
using Roadhaul.State;

namespace Roadhaul.Tests.Menu;

public class DesktopOptionsTests
{
    /// <summary>
    /// Null and -1 are both automatic, so 16384 MB gives level 4. A stored 0 to 4 wins over the
    /// memory, as with 4 on 2048 MB, and 7 is out of range and falls back to the band, which is 2
    /// for 4000 MB.
    /// </summary>
    [Theory]
    [InlineData(null, 16384, 4)]
    [InlineData(-1, 16384, 4)]
    [InlineData(1, 16384, 1)]
    [InlineData(4, 2048, 4)]
    [InlineData(0, 2048, 0)]
    [InlineData(7, 4000, 2)]
    public void A_quality_chosen_by_hand_replaces_the_memory_band_after_the_start_up(int? stored, int memoryMb, int expected)
    {
        var test = new MenuGame(memoryMb: memoryMb);
        if (stored is { } q)
        {
            test.OptionsStore.SetInt(Keys.OptQuality, q);
        }
        test.Start();

        Assert.Equal(expected, test.Device.QualityLevel);
    }

    [Fact]
    public void Quality_buttons_store_the_choice_and_auto_returns_to_the_band()
    {
        // With 4000 MB the automatic level is 2, so choosing 4 is a visible change and going back
        // to automatic can be told from keeping the choice. ProfileBack leaves the profile panel
        // that a new player gets first.
        var test = new MenuGame(memoryMb: 4000).Start().Press("ProfileBack").Press("SettingsButton");

        test.Press("Quality4");
        Assert.Equal((4, 4), (test.OptionsStore.GetInt(Keys.OptQuality), test.Device.QualityLevel));
        Assert.Equal(test.Options.ChosenColor, test.Obj("Quality4").Get<UiButton>()!.Color);
        Assert.StartsWith("Chosen by hand", test.Obj("QualityCaption").Get<UiText>()!.Text);

        test.Press("QualityAuto");
        Assert.Equal((DesktopOptions.Auto, 2), (test.OptionsStore.GetInt(Keys.OptQuality), test.Device.QualityLevel));
        Assert.Equal(test.Options.PlainColor, test.Obj("Quality4").Get<UiButton>()!.Color);
        Assert.StartsWith("Auto: Medium", test.Obj("QualityCaption").Get<UiText>()!.Text);
    }

    [Fact]
    public void A_choice_outside_auto_and_0_to_4_is_refused_and_keeps_the_stored_one()
    {
        var test = new MenuGame().Start();
        // A valid choice comes first, so that the refusal of 9 can be seen to leave the 2
        // untouched.
        test.Options.ChooseQuality(2);

        test.Options.ChooseQuality(9);

        Assert.Equal(2, test.OptionsStore.GetInt(Keys.OptQuality));
        Assert.Contains(test.Log.Warnings, w => w.Contains('9', StringComparison.Ordinal));
    }

    [Fact]
    public void The_master_volume_starts_from_the_stored_value_and_follows_the_slider()
    {
        var fresh = new MenuGame().Start();
        Assert.Equal(1f, fresh.Game.Audio.MasterVolume);

        // Gives a game that has not started yet, so the stored 40 is in place when Start reads it.
        var test = fresh.Relaunch();
        test.OptionsStore.SetInt(Keys.OptMasterVolume, 40);
        test.Start();
        var slider = test.Obj("MasterVolume").Get<UiSlider>()!;
        Assert.Equal((0.4f, 40f), (test.Game.Audio.MasterVolume, slider.Value));
        Assert.Equal("40%", test.Obj("VolumeValue").Get<UiText>()!.Text);

        // The slider's fraction is dropped: 75.4 is stored as 75, and the volume follows the
        // stored whole percent, 0.75.
        slider.Value = 75.4f;
        Assert.Equal(75, test.OptionsStore.GetInt(Keys.OptMasterVolume));
        Assert.Equal(0.75f, test.Game.Audio.MasterVolume, 3);
        Assert.Equal("75%", test.Obj("VolumeValue").Get<UiText>()!.Text);
    }

    [Fact]
    public void The_fullscreen_button_flips_the_stored_choice_and_its_label_follows_any_writer()
    {
        var test = new MenuGame().Start().Press("ProfileBack").Press("SettingsButton");
        var button = test.Obj("FullscreenButton").Get<UiButton>()!;
        Assert.Equal("Fullscreen: Off", button.Label);

        test.Press("FullscreenButton");
        Assert.Equal((1, "Fullscreen: On"), (test.OptionsStore.GetInt(Keys.OptFullscreen), button.Label));

        // The window's F11 writes the same key.
        test.OptionsStore.SetInt(Keys.OptFullscreen, 0);
        // Nothing pressed the button this time; a frame has to run for the label to pick up the
        // store's new value.
        test.Host.Frame();
        Assert.Equal("Fullscreen: Off", button.Label);
    }
}
