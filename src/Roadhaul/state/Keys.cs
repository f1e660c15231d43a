namespace Roadhaul.State;

/// <summary>The stored-settings keys. Integers unless marked as strings.</summary>
public static class Keys
{
    /// <summary>Story progress: the highest open story level (2 to 6 once raised).</summary>
    public const string Levels = "levels";

    /// <summary>Second-mode progress: the highest open course (2 to 10 once raised).</summary>
    public const string Levels1 = "levels1";

    public const string Coins = "Coins";
    public const string Score = "Score";

    /// <summary>0 = UI sound plays, 1 = paused.</summary>
    public const string Sound = "sound";

    /// <summary>0 = music plays, 1 = paused.</summary>
    public const string Music = "music";

    /// <summary>Last chosen driving control: 1 steering wheel, 2 arrow buttons. Never read back.</summary>
    public const string MobileControl = "MobileControl";

    /// <summary>1 once the menu has started on this install.</summary>
    public const string GetInfo = "GetInfo";

    /// <summary>1 once story level 5 has been won.</summary>
    public const string L5Image = "L5Image";

    /// <summary>1 once a profile has been saved.</summary>
    public const string UserInfo = "UserInfo";

    /// <summary>String: the player's name.</summary>
    public const string UserName = "UserName";

    public const string UserProfile = "UserProfile";
    public const string UserFlag = "UserFlag";

    // Desktop options of our own, kept in options.json (older versions kept them here, in settings.json).
    public const string OptMasterVolume = "opt.masterVolume";
    public const string OptFullscreen = "opt.fullscreen";

    /// <summary>-1 = automatic (by memory), 0..4 = chosen by hand.</summary>
    public const string OptQuality = "opt.quality";

    /// <summary>0 = the driving minimap hidden (M or the left stick click); missing or 1 = shown.</summary>
    public const string OptMinimap = "opt.minimap";

    /// <summary>Look sensitivity in percent, 25 to 300 (missing = 100).</summary>
    public const string OptLookSensitivity = "opt.lookSensitivity";

    /// <summary>1 = the vertical look inverted.</summary>
    public const string OptInvertLook = "opt.invertLook";

    /// <summary>UI scale in percent, 80 to 150 (missing = 100).</summary>
    public const string OptUiScale = "opt.uiScale";
}
