using Roadhaul.Engine.Core;
using Roadhaul.Engine.Ui;
using Roadhaul.State;
using Roadhaul.Story;

namespace Roadhaul.Menu;

/// <summary>The profile panel: a typed name, an avatar picture and a flag, saved in the settings.</summary>
public class PROFILE : Behaviour
{
    public UiText MenuName = null!;

    /// <summary>The text of the name entry as the player types it.</summary>
    public UiText P_NameText = null!;

    public UiText getname = null!;
    public UiImage MenuProfile = null!;
    public UiImage InfoProfile = null!;
    public UiImage InfoCountryProfile = null!;
    public UiImage MenuCountryProfile = null!;
    public SceneObject InfoPanel = null!;
    public SceneObject CongoPanel = null!;
    public SceneObject Manupanel = null!;
    public SceneObject savebtn = null!;
    public List<Picture> Pictures = [];
    public List<Picture> Flag_pic = [];
    public bool nameeeee;

    /// <summary>A picture has been chosen since the menu scene was loaded.</summary>
    public bool profileeeee;

    /// <summary>A flag has been chosen since the menu scene was loaded.</summary>
    public bool flagggggg;

    protected override void OnFirstRun()
    {
        if (Game.Settings.GetInt(Keys.UserInfo, 0) == 1)
        {
            getname.Text = Game.Settings.GetString(Keys.UserName, "");
            InfoProfile.Picture = Pictures[Game.Settings.GetIntWithin(Keys.UserProfile, 0, Pictures.Count - 1)];
            MenuCountryProfile.Picture = Flag_pic[Game.Settings.GetIntWithin(Keys.UserFlag, 0, Flag_pic.Count - 1)];
        }
    }

    protected override void OnFrame()
    {
        if (profileeeee && flagggggg && P_NameText.Text != "")
        {
            savebtn.SetActive(true);
        }
    }

    public void SelectProfile(int Index)
    {
        Game.Settings.SetInt(Keys.UserProfile, Index);
        var chosen = Game.Settings.GetIntWithin(Keys.UserProfile, 0, Pictures.Count - 1);
        MenuProfile.Picture = Pictures[chosen];
        InfoProfile.Picture = Pictures[chosen];
        profileeeee = true;
    }

    public void Select_Flag(int Index)
    {
        Game.Settings.SetInt(Keys.UserFlag, Index);
        var chosen = Game.Settings.GetIntWithin(Keys.UserFlag, 0, Flag_pic.Count - 1);
        InfoCountryProfile.Picture = Flag_pic[chosen];
        MenuCountryProfile.Picture = Flag_pic[chosen];
        flagggggg = true;
    }

    public void Save()
    {
        if (Game.Settings.GetInt(Keys.UserInfo, 0) != 0)
        {
            InfoPanel.SetActive(false);
            Manupanel.SetActive(true);
            if (P_NameText.Text != "")
            {
                Game.Settings.SetString(Keys.UserName, P_NameText.Text);
            }
        }
        else
        {
            StartSequence("WinCall");
            Game.Settings.SetInt(Keys.UserInfo, 1);
            profileeeee = false;
            flagggggg = false;
            Game.Settings.SetString(Keys.UserName, P_NameText.Text);
        }
        MenuName.Text = Game.Settings.GetString(Keys.UserName, "");
        // The panel's own "saved name" shows what is stored now, not what was stored when the menu opened.
        getname.Text = MenuName.Text;
    }

    public IEnumerator<Wait> WinCall()
    {
        yield return Wait.ForSeconds(1);
        Game.Log.Debug("ff");
        InfoPanel.SetActive(false);
        Manupanel.SetActive(true);
        CongoPanel.SetActive(true);
        StoryKit.Increment(Game.Settings, Keys.Coins, 100);
    }
}
