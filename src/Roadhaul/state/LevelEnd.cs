using Roadhaul.Engine.Audio;
using Roadhaul.Engine.Core;
using Roadhaul.Engine.Settings;
using Roadhaul.Story;

namespace Roadhaul.State;

/// <summary>
/// How every won level closes, in both modes: the jingle over the paused music, the loading panel
/// with the level's pay, and 2 seconds later the completion panel, whose appearance raises the stored
/// progress. What differs from one ending to the next is what shows and hides around the panels.
/// </summary>
internal sealed class LevelEnd(Game game, SceneObject loadingPanel, SceneObject completePanel)
{
    public const double LoadingSeconds = 2;

    /// <summary>The interface sound to play and the music it pauses; none when null.</summary>
    public (AudioSource Sound, AudioSource Music)? Jingle { get; init; }

    /// <summary>Shown with the loading panel: what is to be seen behind the completion panel.</summary>
    public IReadOnlyList<SceneObject> Show { get; init; } = [];

    /// <summary>Hidden with the loading panel: the cutscene's cameras and timelines.</summary>
    public IReadOnlyList<SceneObject> Hide { get; init; } = [];

    /// <summary>False where the win has paid already.</summary>
    public bool Pays { get; init; } = true;

    /// <summary>Hidden with the completion panel: the vehicles that drove the level.</summary>
    public IReadOnlyList<SceneObject> PutAway { get; init; } = [];

    public IEnumerator<Wait> Run()
    {
        if (Jingle is var (sound, music))
        {
            PlayerAudio.PlaySound(game.Settings, sound);
            music.Pause();
        }
        loadingPanel.SetActive(true);
        foreach (var obj in Show)
        {
            obj.SetActive(true);
        }
        foreach (var obj in Hide)
        {
            obj.SetActive(false);
        }
        if (Pays)
        {
            StoryKit.PayLevel(game);
        }
        yield return Wait.ForSeconds(LoadingSeconds);

        loadingPanel.SetActive(false);
        completePanel.SetActive(true);
        foreach (var obj in PutAway)
        {
            obj.SetActive(false);
        }
    }
}
