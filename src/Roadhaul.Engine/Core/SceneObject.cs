namespace Roadhaul.Engine.Core;

/// <summary>
/// A node of the scene graph: a name, a tag, an active flag, a transform, children and components.
/// An object is built detached; it goes live when it is attached under a live object or becomes a
/// scene root, and only live objects receive lifecycle calls.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    public SceneObject(string name = "Object", string tag = "Untagged")
    {
        Name = name;
        Tag = tag;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>Compared exactly and case-sensitively by trigger handlers.</summary>
    public string Tag { get; set; }

    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The game this object lives in, or null while it is detached.</summary>
    public Game? Game { get; internal set; }

    public bool IsLive => Game is not null;

    /// <summary>Kept across scene loads (root objects only).</summary>
    public bool SurvivesLoads { get; set; }

    /// <summary>Queued for removal at the end of the frame.</summary>
    public bool IsRemovalPending { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>
    /// Bumped by every <see cref="SetActive"/> call, one that changes nothing included, so code that
    /// switched the object can tell later whether anyone has switched it since.
    /// </summary>
    public int ActiveWrites { get; private set; }

    public SceneObject Child(int index) => _children[index];

    public void SetActive(bool active)
    {
        ActiveWrites++;
        if (_activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        RefreshActivity();
    }

    /// <summary>
    /// Whether this object or anything ever placed below it carries a UI element; laying out the
    /// screen skips the rest of the world. It is never cleared, which only costs a wasted visit.
    /// </summary>
    public bool HasUiBelow { get; private set; }

    private void MarkUiBelow()
    {
        for (var o = this; o is not null && !o.HasUiBelow; o = o.Parent)
        {
            o.HasUiBelow = true;
        }
    }

    /// <summary>
    /// Whether this object or anything ever placed below it carries a camera, so that a search for
    /// the cameras skips the rest of the world. Never cleared, like <see cref="HasUiBelow"/>.
    /// </summary>
    public bool HasCameraBelow { get; private set; }

    private void MarkCameraBelow()
    {
        for (var o = this; o is not null && !o.HasCameraBelow; o = o.Parent)
        {
            o.HasCameraBelow = true;
        }
    }

    /// <summary>Every camera on this object and below it, in the order of <see cref="GetAllInChildren{T}"/>.</summary>
    public void GetCamerasInChildren(List<Rendering.Camera> results)
    {
        if (!HasCameraBelow)
        {
            return;
        }
        foreach (var component in _components)
        {
            if (component is Rendering.Camera camera)
            {
                results.Add(camera);
            }
        }
        foreach (var child in _children)
        {
            child.GetCamerasInChildren(results);
        }
    }

    public SceneObject AddChild(SceneObject child)
    {
        if (child == this || IsDescendantOf(child))
        {
            throw new InvalidOperationException($"'{child.Name}' cannot be a child of itself or of its descendant '{Name}'.");
        }
        child.Parent?.DetachChild(child);
        child.Parent = this;
        _children.Add(child);
        if (child.HasUiBelow)
        {
            MarkUiBelow();
        }
        if (child.HasCameraBelow)
        {
            MarkCameraBelow();
        }
        child.RefreshActivity();
        if (Game is not null && child.Game is null)
        {
            Game.Attach(child);
        }
        return child;
    }

    /// <summary>Creates a child object, attaches it and returns it.</summary>
    public SceneObject CreateChild(string name, string tag = "Untagged")
    {
        var child = new SceneObject(name, tag);
        AddChild(child);
        return child;
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        if (component.Owner is not null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component.Owner.Name}'.");
        }
        component.Owner = this;
        _components.Add(component);
        if (component is Ui.UiElement)
        {
            MarkUiBelow();
        }
        else if (component is Rendering.Camera)
        {
            MarkCameraBelow();
        }
        Game?.ComponentAdded(component);
        return component;
    }

    /// <summary>The first component of kind <typeparamref name="T"/> on this object.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>The first component of kind <typeparamref name="T"/> here or below, depth first.</summary>
    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in _children)
        {
            var found = child.GetInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetAllInChildren<T>(List<T> results) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                results.Add(match);
            }
        }
        foreach (var child in _children)
        {
            child.GetAllInChildren(results);
        }
    }

    /// <summary>The first descendant with this name, depth first.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
            {
                return child;
            }
            var found = child.Find(name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Queues the object for removal; it stays readable until the end of the frame.</summary>
    public void Remove()
    {
        if (Game is null)
        {
            Parent?.DetachChild(this);
            IsDestroyed = true;
            return;
        }
        Game.QueueRemoval(this);
    }

    public bool IsDescendantOf(SceneObject other)
    {
        for (var p = Parent; p is not null; p = p.Parent)
        {
            if (p == other)
            {
                return true;
            }
        }
        return false;
    }

    public override string ToString() => Name;

    internal void DetachChild(SceneObject child)
    {
        _children.Remove(child);
        child.Parent = null;
    }

    internal void RefreshActivity()
    {
        var active = _activeSelf && (Parent is null || Parent.IsActive);
        if (active == IsActive)
        {
            return;
        }
        IsActive = active;
        if (Game is not null)
        {
            Game.ActivityChanged(this, active);
        }
        foreach (var child in _children.ToArray())
        {
            child.RefreshActivity();
        }
    }
}
