using System.Collections.Concurrent;
using System.Diagnostics;

namespace Vintoska.Platform;

/// <summary>
/// The running game: services, the build list, the live scenes and the frame loop. One engine
/// runs at a time (<see cref="Current"/>); the desktop host and the headless host both drive it.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly List<Behaviour> _live = new();
    // The live behaviours that have a step of their own, in the order of _live: most have only one or none,
    // and a frame need not ask every behaviour about steps it does not take.
    private readonly List<Behaviour> _eachFrame = new();
    private readonly List<Behaviour> _afterFrame = new();
    private static readonly ConcurrentDictionary<Type, Steps> StepsByType = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<SceneObject> _toDestroy = new();
    private readonly List<SceneDefinition> _buildList;
    private int? _pendingLoad;
    private SceneLoad? _asyncLoad;
    private bool _deadBehaviours;
    private bool _disposed;

    public Engine(IReadOnlyList<SceneDefinition> buildList, EngineServices services)
    {
        _buildList = buildList.ToList();
        Services = services;
        Routines = new RoutineScheduler(this);
        Ui = new UiSystem(this);
        PersistentScene = new Scene("KeptAcrossScenes", -1) { IsLive = true };
        ActiveScene = new Scene("Empty", -1) { IsLive = true };
        // One game runs at a time: a run left open ends here, so its single instances go with it.
        if (Current != null && !Current._disposed) Current.Dispose();
        Current = this;
    }

    /// <summary>The engine of this process, or null before one is made.</summary>
    public static Engine? Current { get; private set; }

    public EngineServices Services { get; }
    public EngineTime Time { get; } = new();
    public InputState Input { get; set; } = new();
    public RoutineScheduler Routines { get; }
    public UiSystem Ui { get; }
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    public IReadOnlyList<SceneDefinition> BuildList => _buildList;
    public int ScreenWidth { get; set; } = 1600;
    public int ScreenHeight { get; set; } = 720;
    public bool TouchSupported { get; set; }
    public bool QuitRequested { get; private set; }
    public bool HasQuit { get; private set; }

    /// <summary>Number of live behaviours taking steps.</summary>
    public int LiveBehaviourCount => _live.Count;

    /// <summary>Runs after every frame's destruction step (the desktop host draws there).</summary>
    public event Action? FrameEnded;

    /// <summary>Asks the application to end after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    // ---- scenes ----

    public int SceneIndexOf(string name) => _buildList.FindIndex(d => d.Name == name);

    /// <summary>Replaces the current scene by the one at <paramref name="index"/> at the end of this frame.</summary>
    public void LoadScene(int index)
    {
        if (index < 0 || index >= _buildList.Count)
        {
            Log.Write("Scene " + index + " is not in the build list");
            return;
        }
        _pendingLoad = index;
    }

    public void LoadScene(string name)
    {
        int i = SceneIndexOf(name);
        if (i < 0) { Log.Write("Scene " + name + " is not in the build list"); return; }
        LoadScene(i);
    }

    /// <summary>Loads the scene now (outside a frame: start-up, tests).</summary>
    public void LoadSceneNow(int index)
    {
        var def = _buildList[index];
        var scene = new Scene(def.Name, index);
        foreach (var _ in def.Build(scene)) { }
        Activate(scene);
    }

    public void LoadSceneNow(string name) => LoadSceneNow(SceneIndexOf(name));

    /// <summary>Builds the scene at <paramref name="index"/> over the coming frames and switches to it when built.</summary>
    public SceneLoad LoadSceneAsync(int index)
    {
        var def = _buildList[index];
        var scene = new Scene(def.Name, index);
        var load = new SceneLoad(index, scene, def.Build(scene).GetEnumerator());
        _asyncLoad = load;
        return load;
    }

    /// <summary>Time a frame may spend building an asynchronous load.</summary>
    public double AsyncBudgetSeconds { get; set; } = 0.012;

    private void StepAsyncLoad()
    {
        var load = _asyncLoad;
        if (load == null) return;
        var sw = Stopwatch.StartNew();
        bool finished = false;
        try
        {
            do
            {
                if (!load.Steps.MoveNext()) { finished = true; break; }
                load.Progress = Math.Clamp(load.Steps.Current, 0f, 1f) * 0.9f;
            } while (sw.Elapsed.TotalSeconds < AsyncBudgetSeconds);
        }
        catch (Exception e)
        {
            Log.Write("Loading scene " + load.Scene.Name + " failed: " + e.Message);
            finished = true;
        }
        if (!finished) return;
        load.Progress = 0.9f;
        _asyncLoad = null;
        Activate(load.Scene);
        load.Progress = 1f;
        load.IsDone = true;
    }

    private void Activate(Scene scene)
    {
        Services.Store?.Commit();
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) root.DestroyImmediate();
        old.IsLive = false;
        old.IsUnloaded = true;
        ActiveScene = scene;
        scene.IsLive = true;
        foreach (var root in scene.Roots.ToArray())
            if (root.ActiveSelf && !root.IsDestroyed) Awaken(root);
        SceneChanged?.Invoke(scene);
    }

    /// <summary>Raised when a new scene has become the active one.</summary>
    public event Action<Scene>? SceneChanged;

    /// <summary>Moves a root object into the scene that survives scene changes.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        if (root.Scene == PersistentScene) return;
        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(PersistentScene);
        PersistentScene.AddRootInternal(root);
    }

    /// <summary>Finds an object by path in the active scene, then among the kept objects.</summary>
    public SceneObject? Find(string path) => ActiveScene.Find(path) ?? PersistentScene.Find(path);

    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var o in ActiveScene.AllObjects())
            foreach (var c in o.GetComponents<T>()) yield return c;
        foreach (var o in PersistentScene.AllObjects())
            foreach (var c in o.GetComponents<T>()) yield return c;
    }

    // ---- lifecycle ----

    internal void Awaken(SceneObject root)
    {
        if (!root.ActiveSelf || root.IsDestroyed) return;
        foreach (var c in root.Components.ToArray())
            if (c is Behaviour b) AwakenBehaviour(b);
        foreach (var child in root.Children.ToArray())
            if (child.ActiveSelf) Awaken(child);
    }

    internal void AwakenBehaviour(Behaviour b)
    {
        if (b.CreatedDone || b.IsDestroyed) return;
        b.CreatedDone = true;
        _live.Add(b);
        var steps = StepsOf(b);
        if ((steps & Steps.Each) != 0) _eachFrame.Add(b);
        if ((steps & Steps.After) != 0) _afterFrame.Add(b);
        _pendingStart.Add(b);
        try { b.Created(); } catch (Exception e) { Report(b, e); }
        if (b.Enabled && !b.IsDestroyed) b.RaiseShown();
    }

    [Flags]
    private enum Steps { None = 0, Each = 1, After = 2 }

    /// <summary>Which of the per-frame steps the behaviour's type overrides.</summary>
    private static Steps StepsOf(Behaviour b) => StepsByType.GetOrAdd(b.GetType(), static (_, behaviour) =>
    {
        // A delegate to a virtual method binds to the override, so its method says who declared it.
        Action each = behaviour.EachFrame, after = behaviour.AfterFrame;
        return (each.Method.DeclaringType != typeof(Behaviour) ? Steps.Each : Steps.None)
            | (after.Method.DeclaringType != typeof(Behaviour) ? Steps.After : Steps.None);
    }, b);

    internal void MarkForDestroy(SceneObject o) => _toDestroy.Add(o);

    /// <summary>Writes a behaviour's failure to the log; the game goes on.</summary>
    public static void Report(object where, Exception e)
    {
        Log.Write(where.GetType().Name + " failed: " + e.GetType().Name + ": " + e.Message);
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> game time.</summary>
    public void Step(float deltaSeconds)
    {
        Current = this;
        Time.Advance(deltaSeconds);
        Input.BeginFrame(Time.FrameCount);
        Input.TrackPress(InputState.TapSlop(ScreenWidth, ScreenHeight));

        UiEvents?.Invoke();

        int pending = _pendingStart.Count;
        for (int i = 0; i < pending && i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b.StartDone || b.IsDestroyed) continue;
            if (!b.IsActiveAndEnabled) continue;
            b.StartDone = true;
            try { b.BeforeFirstFrame(); } catch (Exception e) { Report(b, e); }
        }
        _pendingStart.RemoveAll(static b => b.StartDone || b.IsDestroyed);

        int count = _eachFrame.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _eachFrame[i];
            if (!b.StartDone || !b.IsActiveAndEnabled) continue;
            try { b.EachFrame(); } catch (Exception e) { Report(b, e); }
        }

        Routines.RunDue();

        count = _afterFrame.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _afterFrame[i];
            if (!b.StartDone || !b.IsActiveAndEnabled) continue;
            try { b.AfterFrame(); } catch (Exception e) { Report(b, e); }
        }

        if (_toDestroy.Count > 0)
        {
            var batch = _toDestroy.ToArray();
            _toDestroy.Clear();
            foreach (var o in batch) o.DestroyImmediate();
        }
        CompactLive();

        if (_pendingLoad is int index)
        {
            _pendingLoad = null;
            LoadSceneNow(index);
        }
        StepAsyncLoad();
        CompactLive();

        Services.Store?.CommitIfDue();
        Services.Backups?.Step(deltaSeconds);
        FrameEnded?.Invoke();
    }

    /// <summary>The UI event pass, run after input and before the behaviours' steps.</summary>
    public event Action? UiEvents;

    private void CompactLive()
    {
        if (!_deadBehaviours) return;
        _live.RemoveAll(static b => b.IsDestroyed);
        _eachFrame.RemoveAll(static b => b.IsDestroyed);
        _afterFrame.RemoveAll(static b => b.IsDestroyed);
        _deadBehaviours = false;
    }

    internal void NoteDestroyed() => _deadBehaviours = true;

    // ---- application notifications ----

    public void NotifyPause(bool paused)
    {
        foreach (var b in _live.ToArray())
            if (!b.IsDestroyed) { try { b.OnApplicationPause(paused); } catch (Exception e) { Report(b, e); } }
        Services.Store?.Commit();
    }

    /// <summary>Whether the application has the focus, as last notified (it starts with it).</summary>
    public bool HasFocus { get; private set; } = true;

    public void NotifyFocus(bool focused)
    {
        HasFocus = focused;
        foreach (var b in _live.ToArray())
            if (!b.IsDestroyed) { try { b.OnApplicationFocus(focused); } catch (Exception e) { Report(b, e); } }
        if (!focused) Services.Store?.Commit();
    }

    /// <summary>Sends the quit notification once and commits the store.</summary>
    public void NotifyQuit()
    {
        if (HasQuit) return;
        HasQuit = true;
        foreach (var b in _live.ToArray())
            if (!b.IsDestroyed) { try { b.OnApplicationQuit(); } catch (Exception e) { Report(b, e); } }
        Services.Store?.Commit();
    }

    /// <summary>Ends the run: quit notification, store closed.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        NotifyQuit();
        foreach (var root in ActiveScene.Roots.ToArray()) root.DestroyImmediate();
        foreach (var root in PersistentScene.Roots.ToArray()) root.DestroyImmediate();
        _live.Clear();
        _eachFrame.Clear();
        _afterFrame.Clear();
        _pendingStart.Clear();
        // The last copy holds the state the run ends with.
        Services.Backups?.Make();
        Services.Store?.Dispose();
        if (Current == this) Current = null;
    }
}

/// <summary>Frame time of the running game.</summary>
public sealed class EngineTime
{
    /// <summary>Seconds of the last frame.</summary>
    public float Delta { get; private set; }

    /// <summary>Game seconds since start.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float dt)
    {
        if (!(dt >= 0) || float.IsInfinity(dt)) dt = 0;
        Delta = dt;
        Elapsed += dt;
        FrameCount++;
    }
}

/// <summary>Frame time, for game code.</summary>
public static class GameTime
{
    public static float Delta => Engine.Current?.Time.Delta ?? 0f;
    public static double Elapsed => Engine.Current?.Time.Elapsed ?? 0;
    public static long FrameCount => Engine.Current?.Time.FrameCount ?? 0;
}
