namespace Vintoska.Platform;

/// <summary>A loaded scene: its roots in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private bool _isLive;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the build list; -1 for the scene that holds objects kept across scene changes.</summary>
    public int BuildIndex { get; }

    /// <summary>Objects of a live scene take steps; a scene still loading is not live yet.</summary>
    public bool IsLive
    {
        get => _isLive;
        internal set
        {
            _isLive = value;
            SceneObject.HierarchyChanged();
        }
    }

    public bool IsUnloaded { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Adds a root object to the scene (and makes it live if the scene is).</summary>
    public SceneObject Add(SceneObject root)
    {
        root.SetParent(null, false);
        if (root.Scene != this)
        {
            root.Scene?.RemoveRoot(root);
            root.SetSceneRecursive(this);
            _roots.Add(root);
            if (IsLive && root.ActiveInHierarchy) Engine.Current?.Awaken(root);
        }
        return root;
    }

    public SceneObject Create(string name) => Add(new SceneObject(name));

    /// <summary>Finds an object by a path that starts with a root name ("Main Canvas/Panel").</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var r in _roots)
        {
            if (r.Name != parts[0]) continue;
            if (parts.Length == 1) return r;
            var found = r.Find(parts[1]);
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in _roots.ToArray())
            foreach (var o in r.SelfAndDescendants())
                yield return o;
    }

    internal void AddRootInternal(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    public override string ToString() => Name;
}

/// <summary>One entry of the build list: a name and the recipe that fills a new scene.</summary>
/// <param name="Name">Scene name, e.g. "HumanCity1".</param>
/// <param name="Build">Fills the scene; yields progress fractions (0..1) between steps so a load can spread over frames.</param>
public sealed record SceneDefinition(string Name, Func<Scene, IEnumerable<float>> Build);

/// <summary>Handle of an asynchronous scene load.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(int index, Scene scene, IEnumerator<float> steps)
    {
        Index = index;
        Scene = scene;
        Steps = steps;
    }

    public int Index { get; }
    internal Scene Scene { get; }
    internal IEnumerator<float> Steps { get; }

    /// <summary>0 to 0.9 while loading, 0.9 when built and waiting to be switched in, 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }
}
