namespace Roadhaul.Engine.Core;

/// <summary>A piece of state or behaviour attached to a scene object.</summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is on. Set when it is added.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    public Game Game => Owner.Game ?? throw new InvalidOperationException($"'{Owner.Name}' is not in a live scene.");

    public Transform Transform => Owner.Transform;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            Owner?.Game?.EnabledChanged(this);
            OnEnabledFlagChanged();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && Owner is not null && Owner.IsActive && !Owner.IsDestroyed;

    /// <summary>Lets plain components react to their own flag (e.g. a timeline stops when disabled).</summary>
    protected virtual void OnEnabledFlagChanged()
    {
    }

    /// <summary>Called when the component's object becomes effectively active or inactive.</summary>
    protected internal virtual void OnOwnerActivityChanged(bool active)
    {
    }

    /// <summary>Called once per frame for plain components that animate state (timelines, animators).</summary>
    protected internal virtual void Tick(float deltaTime)
    {
    }

    /// <summary>Whether <see cref="Tick"/> should be called for this component.</summary>
    protected internal virtual bool WantsTick => false;

    /// <summary>Slot in the engine's tick list, or -1.</summary>
    internal int TickSlot { get; set; } = -1;
}
