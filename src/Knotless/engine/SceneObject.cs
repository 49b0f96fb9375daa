namespace Knotless.Engine;

/// <summary>An entity of the scene: name, tag, layer, active flag, parent and ordered children, a transform and components.</summary>
public sealed class SceneObject
{
    readonly List<SceneObject> _children = new();
    readonly List<Component> _components = new();
    SceneObject? _parent;
    bool _activeSelf = true;
    Vec3 _localPosition;
    Quat _localRotation = Quat.Identity;

    internal bool destroyRequested;
    internal bool destroyed;
    internal bool activeInHierarchy;

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics layer; <see cref="Layers.IgnoreRaycast"/> hides the object's colliders from ray casts.</summary>
    public int Layer { get; set; }
    /// <summary>Local scale, used by renderers and colliders of this object only (not inherited by children).</summary>
    public Vec3 LocalScale { get; set; } = Vec3.One;

    internal SceneObject(Scene scene, string name, SceneObject? parent)
    {
        Scene = scene;
        Name = name;
        if (parent is not null)
        {
            _parent = parent;
            parent._children.Add(this);
        }
        activeInHierarchy = _activeSelf && (parent?.activeInHierarchy ?? true);
    }

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Position among the parent's children (or among the scene's roots for a top-level object).</summary>
    public int SiblingIndex => _parent is null ? Scene.RootIndexOf(this) : _parent._children.IndexOf(this);

    /// <summary>The top-level object above this one (itself when it has no parent).</summary>
    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent is not null) o = o._parent;
            return o;
        }
    }

    /// <summary>False once destruction has taken effect. An object whose destruction was only requested is still alive.</summary>
    public bool IsAlive => !destroyed;
    public bool IsDestroyRequested => destroyRequested;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Switches the object on or off; components below it get OnEnable/OnDisable accordingly.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Scene.RefreshHierarchy(this);
    }

    internal void SetActiveInHierarchyFlag(bool v) => activeInHierarchy = v;
    internal bool ActiveSelfRaw => _activeSelf;

    // ---- Transform ----
    public Vec3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Quat LocalRotation { get => _localRotation; set => _localRotation = Quat.Normalize(value); }

    public Vec3 Position
    {
        get
        {
            if (_parent is null) return _localPosition;
            return _parent.Position + Vec3.Transform(_localPosition, _parent.Rotation);
        }
        set
        {
            if (_parent is null) { _localPosition = value; return; }
            _localPosition = Vec3.Transform(value - _parent.Position, Quat.Conjugate(_parent.Rotation));
        }
    }

    public Quat Rotation
    {
        get => _parent is null ? _localRotation : Quat.Normalize(_parent.Rotation * _localRotation);
        set
        {
            var v = Quat.Normalize(value);
            _localRotation = _parent is null ? v : Quat.Normalize(Quat.Conjugate(_parent.Rotation) * v);
        }
    }

    /// <summary>World forward (+z) axis.</summary>
    public Vec3 Forward => Vec3.Transform(VecMath.Forward, Rotation);
    public Vec3 Up => Vec3.Transform(VecMath.Up, Rotation);
    public Vec3 Right => Vec3.Transform(VecMath.Right, Rotation);

    /// <summary>Point of this object's local space in world space.</summary>
    public Vec3 TransformPoint(Vec3 local) => Position + Vec3.Transform(local, Rotation);
    public Vec3 InverseTransformPoint(Vec3 world) => Vec3.Transform(world - Position, Quat.Conjugate(Rotation));

    /// <summary>Moves this object under a new parent (or to the top level), keeping its world pose when asked.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        if (destroyed) throw new InvalidOperationException($"'{Name}' is destroyed and cannot be moved.");
        if (parent is not null && parent.destroyed) throw new InvalidOperationException($"'{parent.Name}' is destroyed and cannot take children.");
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        Vec3 wp = Position; Quat wr = Rotation;
        if (_parent is null) Scene.RemoveRoot(this); else _parent._children.Remove(this);
        _parent = parent;
        if (parent is null) Scene.AddRoot(this); else parent._children.Add(this);
        if (keepWorldPose) { Position = wp; Rotation = wr; }
        Scene.RefreshHierarchy(this);
    }

    // ---- Components ----
    /// <summary>Adds a component. Its Awake and OnEnable run at once when the object is active
    /// (after the whole tree when it is built from a template).</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    /// <summary>First component of the kind on this object.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>First component of the kind on this object, then its descendants depth first in child order.
    /// Inactive descendants are searched too unless <paramref name="activeOnly"/> is set.</summary>
    public T? GetComponentInChildren<T>(bool activeOnly = false) where T : class
    {
        if (activeOnly && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(activeOnly);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of the kind in the hierarchy, in the same order as <see cref="GetComponentInChildren{T}"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results) where T : class
    {
        foreach (var c in _components) if (c is T t && !c.destroyed) results.Add(t);
        foreach (var child in _children) child.GetComponentsInChildren(results);
    }

    public List<T> GetComponentsInChildren<T>() where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list);
        return list;
    }

    /// <summary>First component of the kind on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Child with the given name (direct children only), or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Requests destruction of this object and its descendants at the end of the frame.</summary>
    public void Destroy() => Scene.RequestDestroy(this);

    internal void DetachAfterDestroy()
    {
        if (_parent is null) Scene.RemoveRoot(this);
        else _parent._children.Remove(this);
        _parent = null;
    }

    internal List<SceneObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    public override string ToString() => Name;
}
