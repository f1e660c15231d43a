using Roadhaul.Engine.Core;
using Roadhaul.Engine.Hosting;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Ui;

namespace Roadhaul.Engine.Replay;

/// <summary>
/// Records and plays back a run's input in the frame loop. Added after the other input writers, it
/// records what they left each frame (since the last scene load, and since launch when asked), and
/// while a replay plays it overwrites their input with the recorded frame, frame for frame. It also
/// stands in the overlay's slot, so whether the overlay took a frame's input is recorded and played
/// back too. Escape or the pad's Back, pressed for real during a replay, hands the run back to the
/// player. Recording allocates nothing once the tapes have grown to the run.
/// </summary>
public sealed class ReplayDeck : IFrameInput, IInputOverlay
{
    private readonly FrameLoop _loop;
    private readonly IInputOverlay? _overlay;
    private readonly InputState _mirror = new();
    private InputTape.Reader? _reader;
    private ReplayFile? _armed;
    private bool _sceneLoaded;

    public ReplayDeck(FrameLoop loop, bool recordSession = false)
    {
        _loop = loop;
        _overlay = loop.Overlay;
        loop.Overlay = this;
        loop.Game.SceneLoaded += _ => _sceneLoaded = true;
        Session = recordSession ? new InputTape(256 * 1024) : null;
    }

    /// <summary>The input since the last scene load.</summary>
    public InputTape Scene { get; } = new();

    /// <summary>The input since launch, when the run is recorded whole (<c>--record</c>).</summary>
    public InputTape? Session { get; }

    /// <summary>The truck's poses since the last scene load; the game adds them as it times the run.</summary>
    public PoseTrack Poses { get; } = new();

    /// <summary>The file playing now, or null.</summary>
    public ReplayFile? Playing { get; private set; }

    /// <summary>True once anything of this scene has been played from a file: its run is not the player's own.</summary>
    public bool SceneWasPlayed { get; private set; }

    /// <summary>When true, the run ends where the replay's input ends (a headless replay), instead of going on without it.</summary>
    public bool EndsWithReplay { get; set; }

    /// <summary>Raised when a replay has played its last frame or was handed back.</summary>
    public event Action? Finished;

    /// <summary>Plays <paramref name="file"/> from the coming frame.</summary>
    public void Play(ReplayFile file)
    {
        Playing = file;
        _reader = new InputTape.Reader(file.Input);
        SceneWasPlayed = true;
    }

    /// <summary>Plays <paramref name="file"/> from the first frame after the next scene load.</summary>
    public void PlayAfterNextLoad(ReplayFile file) => _armed = file;

    public void Stop()
    {
        _armed = null;
        if (Playing is null)
        {
            return;
        }
        Playing = null;
        _reader = null;
        Finished?.Invoke();
    }

    /// <summary>The delta the coming frame must run at: the recorded one while a replay plays.</summary>
    public float FrameDelta(float live) => _reader is { IsFinished: false } reader ? reader.PeekDelta() : live;

    public bool Apply(Game game, float unscaledDelta)
    {
        if (_sceneLoaded)
        {
            _sceneLoaded = false;
            Scene.Clear();
            Poses.Clear();
            SceneWasPlayed = Playing is not null;
            if (_armed is { } armed)
            {
                _armed = null;
                Play(armed);
            }
        }
        var input = game.Input;
        if (_reader is { } reader)
        {
            if (reader.IsFinished || input.WasPressed(Key.Escape) || input.WasPressed(PadButton.Back))
            {
                var ended = reader.IsFinished;
                Stop();
                if (ended && EndsWithReplay)
                {
                    return false;
                }
            }
            else
            {
                reader.Next(_mirror);
                input.CopyFrom(_mirror);
                _loop.Frame = reader.Screen;
            }
        }
        Scene.Record(input, unscaledDelta, _loop.Frame);
        Session?.Record(input, unscaledDelta, _loop.Frame);
        return true;
    }

    bool IInputOverlay.Update(InputState input, float unscaledDelta, ScreenFrame frame)
    {
        if (_reader is { } reader)
        {
            return reader.Captured;
        }
        var captured = _overlay?.Update(input, unscaledDelta, frame) ?? false;
        if (captured)
        {
            Scene.MarkCaptured();
            Session?.MarkCaptured();
        }
        return captured;
    }
}
