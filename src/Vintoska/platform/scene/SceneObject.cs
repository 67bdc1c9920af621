using System.Numerics;

namespace Vintoska.Platform;

/// <summary>
/// A node of a scene: name, tag, shown flag, parent and ordered children, a transform and
/// components. Objects made outside a live scene (templates) stay inert until attached to one.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;
    // The inverse of _world, made when a child is placed in world terms (walkers, shadows: every frame).
    private Matrix4x4 _inverseWorld;
    private bool _inverseValid;

    public SceneObject(string name = "Object") => Name = name;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Draw layer for the renderer (0 default).</summary>
    public int Layer { get; set; }

    public SceneObject? Parent { get; private set; }
    public Scene? Scene { get; internal set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; private set; }
    internal bool MarkedForDestroy;

    /// <summary>True when the object belongs to the active or persistent scene (not a template, not a scene still loading).</summary>
    public bool IsLive => Scene is { IsLive: true } && !IsDestroyed;

    public SceneObject GetChild(int index) => _children[index];

    public int SiblingIndex
    {
        get => Parent != null ? Parent._children.IndexOf(this) : Scene?.RootIndexOf(this) ?? 0;
        set
        {
            if (Parent == null) { Scene?.SetRootIndex(this, value); return; }
            var list = Parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            UiSystem.HitShapeChanged();
        }
    }

    // ---- shown / hidden ----

    public bool ActiveSelf => _activeSelf;

    // Every behaviour asks this twice a frame: the answer is kept until any object is shown, hidden or moved to another parent.
    private static int _hierarchyVersion;

    /// <summary>
    /// Changes whenever any object may have been shown, hidden, re-parented, moved to another scene or
    /// destroyed, or a scene gone live or not: while it stays, every object's
    /// <see cref="ActiveInHierarchy"/> and <see cref="IsLive"/> answers stay too.
    /// </summary>
    internal static int HierarchyVersion => _hierarchyVersion;

    internal static void HierarchyChanged() => _hierarchyVersion++;
    private int _activeVersion = -1;
    private bool _activeInHierarchy;

    public bool ActiveInHierarchy
    {
        get
        {
            if (_activeVersion == _hierarchyVersion) return _activeInHierarchy;
            bool active = true;
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf) { active = false; break; }
            _activeInHierarchy = active;
            _activeVersion = _hierarchyVersion;
            return active;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasShown = ActiveInHierarchy;
        _activeSelf = value;
        _hierarchyVersion++;
        bool isShown = ActiveInHierarchy;
        if (!IsLive || wasShown == isShown) return;
        if (isShown) Engine.Current?.Awaken(this);
        NotifyShown(this, isShown);
    }

    private static void NotifyShown(SceneObject o, bool shown)
    {
        foreach (var c in o._components.ToArray())
            if (c is Behaviour b && b.Enabled)
            {
                if (shown) b.RaiseShown(); else b.RaiseHidden();
            }
        foreach (var ch in o._children.ToArray())
            if (ch._activeSelf) NotifyShown(ch, shown);
    }

    // ---- transform ----

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = value; MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _world = Parent != null ? local * Parent.WorldMatrix : local;
                _worldDirty = false;
                _inverseValid = false;
            }
            return _world;
        }
    }

    private Matrix4x4 InverseWorldMatrix
    {
        get
        {
            var world = WorldMatrix;
            if (!_inverseValid)
            {
                Matrix4x4.Invert(world, out _inverseWorld);
                _inverseValid = true;
            }
            return _inverseWorld;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            LocalPosition = Vector3.Transform(value, Parent.InverseWorldMatrix);
        }
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Parent.Rotation * _localRotation;
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);

    /// <summary>Turns the object so that its forward axis (-Z) points at the target.</summary>
    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        dir = Vector3.Normalize(dir);
        var up = MathF.Abs(Vector3.Dot(dir, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        Matrix4x4.Invert(view, out var world);
        Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }

    private void MarkDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    // ---- hierarchy ----

    /// <summary>Makes this object a child of <paramref name="parent"/> (null: a root of its scene).</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == this) throw new ArgumentException("An object cannot be its own parent.");
        var worldPos = Position;
        var worldRot = Rotation;
        bool wasLive = IsLive;
        if (Parent != null) Parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        Parent = parent;
        _hierarchyVersion++;
        if (parent != null)
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        else Scene?.AddRootInternal(this);
        _worldDirty = false;
        MarkDirtyForce();
        RectTransform.LayoutChanged();
        if (keepWorldPlacement)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        if (!wasLive && IsLive && ActiveInHierarchy) Engine.Current?.Awaken(this);
    }

    private void MarkDirtyForce()
    {
        _worldDirty = true;
        foreach (var c in _children) c.MarkDirtyForce();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        _hierarchyVersion++;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    /// <summary>Adds a child object and returns it.</summary>
    public SceneObject AddChild(string name)
    {
        var o = new SceneObject(name);
        o.SetParent(this, false);
        return o;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Close").</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in o._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>Path of names from the scene root.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.Owner = this;
        _components.Add(component);
        UiSystem.HitShapeChanged();
        component.OnAttached();
        if (IsLive && ActiveInHierarchy && component is Behaviour b) Engine.Current?.AwakenBehaviour(b);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) yield return t;
    }

    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            if (!includeHidden && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeHidden = false) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            if (!includeHidden && !o.ActiveInHierarchy) continue;
            foreach (var c in o.GetComponents<T>()) yield return c;
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void RemoveComponent(Component c)
    {
        if (_components.Remove(c))
        {
            c.OnDetached();
            UiSystem.HitShapeChanged();
        }
    }

    // ---- destruction ----

    /// <summary>Marks the object for destruction at the end of this frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || MarkedForDestroy) return;
        if (Engine.Current == null || !IsLive) { DestroyImmediate(); return; }
        MarkedForDestroy = true;
        Engine.Current.MarkForDestroy(this);
    }

    /// <summary>Destroys the object and its children now.</summary>
    public void DestroyImmediate()
    {
        if (IsDestroyed) return;
        bool live = IsLive;
        foreach (var c in _children.ToArray()) c.DestroyImmediate();
        foreach (var comp in _components.ToArray())
        {
            if (comp is Behaviour b)
            {
                Engine.Current?.Routines.StopAllOf(b);
                if (live && b.CreatedDone)
                {
                    try { b.Destroyed(); } catch (Exception e) { Engine.Report(b, e); }
                }
            }
            comp.OnDetached();
        }
        if (Parent != null) Parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        IsDestroyed = true;
        // Also when not live: a behaviour awakened before its object left the live scenes is still listed.
        Engine.Current?.NoteDestroyed();
        Parent = null;
        _hierarchyVersion++;
    }

    public override string ToString() => Name;
}
