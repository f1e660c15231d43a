using Roadhaul.Engine.Core;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Scenes;

/// <summary>Names the level on the loading panel; the level buttons call it just before they load.</summary>
public sealed class MenuLoading : Behaviour
{
    public UiText? Title { get; set; }
    public UiText? Detail { get; set; }

    public void ShowStory(int level)
    {
        SetTexts(MenuContent.LevelTitle(level),
            level >= 1 && level <= MenuContent.LevelBriefs.Length ? MenuContent.LevelBriefs[level - 1] : "");
    }

    public void ShowCourse(int course) => SetTexts(MenuContent.CourseTitle(course), "Find the bay, mind the cones.");

    private void SetTexts(string title, string detail)
    {
        if (Title is not null)
        {
            Title.Text = title;
        }
        if (Detail is not null)
        {
            Detail.Text = detail;
        }
    }
}
