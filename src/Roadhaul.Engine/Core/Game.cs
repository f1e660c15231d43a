using Roadhaul.Engine.Ads;
using Roadhaul.Engine.Input;
using Roadhaul.Engine.Scenes;
using Roadhaul.Engine.Services;
using Roadhaul.Engine.Settings;
using Roadhaul.Engine.Trace;

namespace Roadhaul.Engine.Core;

/// <summary>
/// The running game: its clock, services, the loaded scene and the frame loop. One frame is
/// <see cref="Update"/> (first runs, fixed steps, per-frame calls, sequences, after-update calls),
/// then drawing by the host, then <see cref="EndFrame"/> (removals, then a pending scene load).
/// </summary>
public sealed partial class Game
{
    private const int MaxFixedStepsPerFrame = 8;

    private readonly List<SceneObject> _roots = [];
    private readonly List<Behaviour?> _updating = [];
    private readonly List<Component?> _ticking = [];
    private readonly List<Behaviour> _pendingFirstRuns = [];
    private readonly List<SceneObject> _removals = [];
    private int _vacantUpdateSlots;
    private int _vacantTickSlots;
    private double _fixedAccumulator;
    private SceneDefinition? _pendingLoad;

    public Game(SceneList scenes, GameServices services)
    {
        Scenes = scenes;
        Services = services;
        Sequences = new SequenceRunner(this);
        services.Device.LinkFailed += Toast.Show;
    }

    public SceneList Scenes { get; }
    public GameServices Services { get; }
    public Clock Clock { get; } = new();
    public ILog Log => Services.Log;
    public ITrace Trace => Services.Trace;
    public ISettingsStore Settings => Services.Settings;
    public ISettingsStore Options => Services.Options;
    public IDevice Device => Services.Device;
    public IAdService Ads => Services.Ads;
    public AudioMix Audio => Services.Audio;
    public InputState Input => Services.Input;
    public GameConfig Config => Services.Config;

    public Scene? ActiveScene { get; private set; }

    /// <summary>
    /// The tag of the object the frame loop follows as the player (the vehicle driven in a driving
    /// scene), set by the game when it creates itself; null: no object is the player.
    /// </summary>
    public string? PlayerTag { get; init; }

    /// <summary>
    /// Which buttons Esc and the gamepad's B press when no button is bound to them, set by the game
    /// when it creates itself; null: none.
    /// </summary>
    public Func<SceneObject, bool>? IsBackButton { get; init; }

    /// <summary>The short line the host shows over the game for a moment (a saved screenshot, a link that did not open).</summary>
    public Ui.Toast Toast { get; } = new();

    /// <summary>The on-screen UI's input handling, once a frame loop runs the game; null for bare frames.</summary>
    public Ui.UiInteraction? Ui { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    public bool IsInFixedStep { get; private set; }

    /// <summary>Raised after a scene has been built and gone live.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised at the end of every frame, after removals and scene loads.</summary>
    public event Action? FrameEnded;

    internal SequenceRunner Sequences { get; }

    public int RunningSequenceCount => Sequences.Count;

    /// <summary>
    /// How many exceptions escaped game code (a behaviour, a sequence, a click handler, a physics
    /// listener, a scene's build) and were caught and logged by the engine, which plays on.
    /// </summary>
    public int UnhandledExceptions { get; private set; }

    /// <summary>The log line of the latest of <see cref="UnhandledExceptions"/>.</summary>
    public string? LastUnhandledException { get; private set; }

    /// <summary>Counts and logs an exception that escaped game code.</summary>
    internal void ReportUnhandled(string message)
    {
        UnhandledExceptions++;
        LastUnhandledException = message;
        Log.Error(message);
    }

    /// <summary>Builds the first scene: the named one, or build index 0.</summary>
    public void Start(string? sceneName = null)
    {
        var first = sceneName is null ? Scenes.Find(0) : Scenes.Find(sceneName);
        if (first is null)
        {
            throw new ArgumentException(sceneName is null
                ? "The build has no scenes."
                : $"No scene called '{sceneName}'. Scenes: {string.Join(", ", Scenes.Names)}.");
        }
        PerformLoad(first);
    }

    /// <summary>Loads a scene by name at the end of this frame; the calling code runs on.</summary>
    public void LoadScene(string name)
    {
        var scene = Scenes.Find(name);
        if (scene is null)
        {
            Log.Error($"Cannot load scene '{name}': it is not in the build ({string.Join(", ", Scenes.Names)}).");
            return;
        }
        _pendingLoad = scene;
    }

    /// <summary>Loads a scene by build index at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        var scene = Scenes.Find(buildIndex);
        if (scene is null)
        {
            Log.Error($"Cannot load scene {buildIndex}: the build has scenes 0 to {Scenes.Count - 1}.");
            return;
        }
        _pendingLoad = scene;
    }

    public bool IsLoadPending => _pendingLoad is not null;

    public SceneObject AddRoot(SceneObject root)
    {
        if (root.Parent is not null)
        {
            throw new InvalidOperationException($"'{root.Name}' has a parent and cannot be a root.");
        }
        _roots.Add(root);
        Attach(root);
        return root;
    }

    /// <summary>The first live object with this name, searching roots and then their subtrees.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var root in _roots)
        {
            if (root.Name == name)
            {
                return root;
            }
        }
        foreach (var root in _roots)
        {
            var found = root.Find(name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every live component of kind <typeparamref name="T"/>, active or not.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var results = new List<T>();
        foreach (var root in _roots)
        {
            root.GetAllInChildren(results);
        }
        return results;
    }

    /// <summary>Runs one whole frame without drawing.</summary>
    public void RunFrame(float unscaledDelta)
    {
        Update(unscaledDelta);
        EndFrame();
    }

    public void Update(float unscaledDelta)
    {
        Clock.Advance(unscaledDelta);
        RunFirstRuns();
        RunFixedSteps();
        RunFrameCalls();
        Sequences.ResumeDue();
        RunAfterUpdates();
    }

    public void EndFrame()
    {
        PerformRemovals();
        if (_pendingLoad is { } load)
        {
            _pendingLoad = null;
            PerformLoad(load);
        }
        Flush(Settings);
        Flush(Services.Options);
        Flush(Services.BindingsStore);
        FrameEnded?.Invoke();
    }

    private static void Flush(ISettingsStore store)
    {
        if (store is IFlushable flushable)
        {
            flushable.Flush();
        }
    }

    internal void QueueRemoval(SceneObject obj)
    {
        if (!obj.IsRemovalPending)
        {
            obj.IsRemovalPending = true;
            _removals.Add(obj);
        }
    }

    private void RunFirstRuns()
    {
        for (var i = 0; i < _pendingFirstRuns.Count; i++)
        {
            var behaviour = _pendingFirstRuns[i];
            behaviour.IsFirstRunQueued = false;
            if (!behaviour.IsFirstRunDone && behaviour.IsActiveAndEnabled)
            {
                behaviour.IsFirstRunDone = true;
                Call(behaviour, Callback.FirstRun);
            }
        }
        _pendingFirstRuns.Clear();
    }

    private void RunFixedSteps()
    {
        _fixedAccumulator += Clock.DeltaTime;
        var steps = 0;
        while (_fixedAccumulator + 1e-6 >= Clock.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= Clock.FixedDeltaTime;
            steps++;
            IsInFixedStep = true;
            CallUpdating(Callback.FixedStep);
            if (ActiveScene is { } scene)
            {
                var systems = scene.Systems;
                for (var i = 0; i < systems.Count; i++)
                {
                    systems[i].FixedStep(Clock.FixedDeltaTime);
                }
            }
            IsInFixedStep = false;
        }
        if (steps == MaxFixedStepsPerFrame)
        {
            _fixedAccumulator = 0; // drop the backlog rather than spiral
        }
    }

    private void RunFrameCalls()
    {
        CallUpdating(Callback.Frame);
        var count = _ticking.Count;
        for (var i = 0; i < count; i++)
        {
            var component = _ticking[i];
            if (component is not null && component.IsActiveAndEnabled)
            {
                try
                {
                    component.Tick(Clock.DeltaTime);
                }
                catch (Exception ex)
                {
                    ReportUnhandled($"Unhandled exception in {component.GetType().Name} on '{component.Owner.Name}': {ex}");
                }
            }
        }
        if (ActiveScene is { } scene)
        {
            var systems = scene.Systems;
            for (var i = 0; i < systems.Count; i++)
            {
                systems[i].Frame(Clock.DeltaTime);
            }
        }
    }

    private void RunAfterUpdates() => CallUpdating(Callback.AfterUpdates);

    private void CallUpdating(Callback callback)
    {
        CompactSlots();
        var count = _updating.Count;
        for (var i = 0; i < count; i++)
        {
            var behaviour = _updating[i];
            if (behaviour is not null && behaviour.IsFirstRunDone && behaviour.IsActiveAndEnabled)
            {
                Call(behaviour, callback);
            }
        }
    }

    private void CompactSlots()
    {
        if (_vacantUpdateSlots > 64 && _vacantUpdateSlots > _updating.Count / 4)
        {
            _updating.RemoveAll(static b => b is null);
            for (var i = 0; i < _updating.Count; i++)
            {
                _updating[i]!.UpdateSlot = i;
            }
            _vacantUpdateSlots = 0;
        }
        if (_vacantTickSlots > 64 && _vacantTickSlots > _ticking.Count / 4)
        {
            _ticking.RemoveAll(static c => c is null);
            for (var i = 0; i < _ticking.Count; i++)
            {
                _ticking[i]!.TickSlot = i;
            }
            _vacantTickSlots = 0;
        }
    }

    private void PerformRemovals()
    {
        for (var i = 0; i < _removals.Count; i++)
        {
            var obj = _removals[i];
            if (obj.IsDestroyed || obj.Game is null)
            {
                continue;
            }
            Retire(obj);
            if (obj.Parent is { } parent)
            {
                parent.DetachChild(obj);
            }
            else
            {
                _roots.Remove(obj);
            }
        }
        _removals.Clear();
    }

    private void PerformLoad(SceneDefinition definition)
    {
        PerformRemovals();
        foreach (var root in _roots.ToArray())
        {
            if (!root.SurvivesLoads)
            {
                Retire(root);
                _roots.Remove(root);
            }
        }
        ActiveScene?.DisposeSystems();
        _fixedAccumulator = 0;

        var scene = new Scene(definition);
        ActiveScene = scene;
        var builder = new SceneBuilder(this, scene);
        try
        {
            definition.Build(builder);
        }
        catch (Exception ex)
        {
            ReportUnhandled($"Building scene '{definition.Name}' failed: {ex}");
        }
        foreach (var root in builder.Roots)
        {
            if (root.Parent is null && !_roots.Contains(root))
            {
                _roots.Add(root);
                Attach(root);
            }
        }
        Trace.Scene(definition.Name, definition.BuildIndex);
        SceneLoaded?.Invoke(scene);
    }
}
