using System.Collections.Concurrent;

namespace VireoEngine;

/// <summary>Points in the frame where engine services hook in.</summary>
public enum FramePhase
{
    /// <summary>First step of input: the reported mouse, keys and scripted touches become this frame's pointer state.</summary>
    PointerState,
    /// <summary>Second step of input: gesture recognisers read this frame's touches.</summary>
    Gestures,
    /// <summary>Last step of input: UI pointer events and the other readers of this frame's input.</summary>
    Input,
    /// <summary>After LateUpdate: tweens.</summary>
    AfterLateUpdate,
    /// <summary>Cameras by depth, then UI.</summary>
    Render,
    /// <summary>After the end-of-frame waits: the backend shows the frame.</summary>
    Present,
}

/// <summary>
/// Every object, component and routine of one run, and the player loop that drives them.
/// The loop runs in a fixed order each frame: input, queued messages, fixed steps, start and
/// update, routines, late update and tweens, render, end-of-frame waits, present, deferred destroys.
/// </summary>
public sealed class World : IDisposable
{
    private static World? s_current;

    private readonly List<GameObject> _objects = new();
    private readonly CallbackList _updaters = new(FrameCallback.Update);
    private readonly CallbackList _lateUpdaters = new(FrameCallback.LateUpdate);
    private readonly CallbackList _fixedUpdaters = new(FrameCallback.FixedUpdate);
    private readonly List<Behaviour> _behaviours = new();
    private List<Behaviour> _pendingStart = new();
    private List<Behaviour> _startBatch = new();
    private readonly List<(EngineObject Target, double Due)> _destroyQueue = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly Dictionary<FramePhase, List<Action>> _hooks = new();
    private readonly Scene _keptScene;
    private (string Name, int Index, Action<Scene>? Build)? _pendingLoad;
    private int _creationCounter;
    private bool _stepping;
    private bool _disposed;
    private int _deadEntries;

    /// <summary>A new world, which becomes the current one.</summary>
    public World()
    {
        Clock = new FrameClock();
        App = new AppInfo();
        Routines = new RoutineScheduler(this);
        ActiveScene = new Scene("Untitled", 0);
        _keptScene = new Scene("KeptAcrossLoads", -1);
        foreach (FramePhase p in Enum.GetValues<FramePhase>())
            _hooks[p] = new List<Action>();
        s_current = this;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The thread that drives this world: the one that made it, then the one that steps it.</summary>
    public int MainThreadId { get; private set; }

    /// <summary>True on the thread that drives the world; scene objects may be created only there.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>The world the static facades (<see cref="Time"/>, <see cref="Application"/>, finds) read; made on first use.</summary>
    public static World Current => s_current ??= new World();

    /// <summary>True once a world has been made.</summary>
    public static bool HasCurrent => s_current is not null;

    /// <summary>The clock the loop advances.</summary>
    public FrameClock Clock { get; }

    /// <summary>Application and device information.</summary>
    public AppInfo App { get; }

    /// <summary>The routines running in this world.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>The wall clock behind Unix-millisecond time stamps; tests replace it.</summary>
    public Func<DateTimeOffset> WallClock { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>The scene new objects go into.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The scene of the objects kept across scene loads.</summary>
    public Scene KeptScene => _keptScene;

    /// <summary>True once the run has been asked to end.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True while a frame is being stepped.</summary>
    public bool InFrame => _stepping;

    /// <summary>The number of live objects.</summary>
    public int ObjectCount => _objects.Count(o => !o.IsDestroyed);

    /// <summary>Raised after a scene has been loaded and built.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised once when the run ends, after the components' quit callbacks.</summary>
    public event Action? Quitting;

    /// <summary>Raised when the app gains or loses focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised when the app is paused or resumed.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Adds a call run at the given phase of every frame.</summary>
    public void AddFrameHook(FramePhase phase, Action hook) => _hooks[phase].Add(hook ?? throw new ArgumentNullException(nameof(hook)));

    /// <summary>Removes a call added with AddFrameHook.</summary>
    public void RemoveFrameHook(FramePhase phase, Action hook) => _hooks[phase].Remove(hook);

    /// <summary>Queues work for the main thread; safe from any thread. It runs in the next frame's message phase.</summary>
    public void Post(Action action) => _posted.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>Runs one frame of the player loop, <paramref name="deltaSeconds"/> after the previous one.</summary>
    public void Step(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (deltaSeconds < 0f || float.IsNaN(deltaSeconds))
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds));
        if (_stepping)
            throw new InvalidOperationException("Step cannot be called from inside a frame.");
        s_current = this;
        MainThreadId = Environment.CurrentManagedThreadId;
        _stepping = true;
        try
        {
            AdvanceClock(deltaSeconds);
            RunHooks(FramePhase.PointerState);
            RunHooks(FramePhase.Gestures);
            RunHooks(FramePhase.Input);
            DeliverPosted();
            RunFixedSteps();
            RunStarts();
            _updaters.Run();
            Routines.ResumeFrame();
            _lateUpdaters.Run();
            RunHooks(FramePhase.AfterLateUpdate);
            RunHooks(FramePhase.Render);
            Routines.ResumeEndOfFrame();
            RunHooks(FramePhase.Present);
            RunDeferredDestroys();
            RunPendingSceneLoad();
            Compact();
        }
        finally
        {
            _stepping = false;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaSeconds"/> each.</summary>
    public void Step(float deltaSeconds, int frames)
    {
        for (int i = 0; i < frames; i++)
            Step(deltaSeconds);
    }

    /// <summary>Runs frames of <paramref name="deltaSeconds"/> until the condition holds or the engine clock passes the limit.</summary>
    public bool StepUntil(Func<bool> condition, float deltaSeconds, float limitSeconds)
    {
        double end = Clock.UnscaledTime + limitSeconds;
        while (!condition())
        {
            if (Clock.UnscaledTime >= end)
                return false;
            Step(deltaSeconds);
        }
        return true;
    }

    /// <summary>Asks for the run to end after the current frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Ends the run: quit callbacks on every live component, then the quitting event.</summary>
    public void Shutdown()
    {
        QuitRequested = true;
        foreach (Behaviour b in _behaviours.ToArray())
        {
            if (!b.IsDestroyed && b.Awoken)
                Call(b, static x => x.OnApplicationQuit());
        }
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    /// <summary>Tells the components that the app gained or lost focus.</summary>
    public void SendApplicationFocus(bool hasFocus)
    {
        foreach (Behaviour b in _behaviours.ToArray())
        {
            if (b.isActiveAndEnabled)
                Call(b, x => x.OnApplicationFocus(hasFocus));
        }
        Raise(FocusChanged, hasFocus);
    }

    /// <summary>Tells the components that the app was paused or resumed.</summary>
    public void SendApplicationPause(bool paused)
    {
        foreach (Behaviour b in _behaviours.ToArray())
        {
            if (b.isActiveAndEnabled)
                Call(b, x => x.OnApplicationPause(paused));
        }
        Raise(PauseChanged, paused);
    }

    /// <summary>
    /// Replaces every object not kept across loads with a new scene that <paramref name="build"/> fills,
    /// then raises <see cref="SceneLoaded"/>. Inside a frame the load happens at the frame's end.
    /// </summary>
    public void LoadScene(string name, int buildIndex = 0, Action<Scene>? build = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_stepping)
        {
            _pendingLoad = (name, buildIndex, build);
            return;
        }
        DoLoadScene(name, buildIndex, build);
    }

    /// <summary>Destroys every object; the world is then no longer the current one.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        foreach (GameObject go in _objects.ToArray())
        {
            if (!go.IsDestroyed && go.transform.parent is null)
                DestroyObjectTree(go);
        }
        _objects.Clear();
        _disposed = true;
        if (ReferenceEquals(s_current, this))
            s_current = null;
    }

    internal GameObject? FindObject(string name)
    {
        if (name.Contains('/'))
        {
            string trimmed = name.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (GameObject go in _objects)
            {
                if (go.IsDestroyed || go.transform.parent is not null || go.name != rootName || !go.activeInHierarchy)
                    continue;
                if (slash < 0)
                    return go;
                Transform? t = go.transform.Find(trimmed[(slash + 1)..]);
                if (t is not null && t.gameObject.activeInHierarchy)
                    return t.gameObject;
            }
            return null;
        }
        foreach (GameObject go in _objects)
        {
            if (!go.IsDestroyed && go.activeInHierarchy && go.name == name)
                return go;
        }
        return null;
    }

    internal T? FindFirstOfType<T>() where T : class
    {
        foreach (GameObject go in _objects)
        {
            if (!go.IsDestroyed && go.activeInHierarchy)
            {
                T? c = go.GetComponent<T>();
                if (c is not null)
                    return c;
            }
        }
        return null;
    }

    internal object? FindFirstOfType(Type type)
    {
        foreach (GameObject go in _objects)
        {
            if (!go.IsDestroyed && go.activeInHierarchy)
            {
                Component? c = go.GetComponent(type);
                if (c is not null)
                    return c;
            }
        }
        return null;
    }

    /// <summary>Every live object, in creation order.</summary>
    public IEnumerable<GameObject> AllObjects => _objects.Where(o => !o.IsDestroyed);

    /// <summary>Every live component of the type on objects active in the hierarchy, in creation order.</summary>
    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (GameObject go in _objects.ToArray())
        {
            if (go.IsDestroyed || !go.activeInHierarchy)
                continue;
            foreach (Component c in go.Components)
            {
                if (c is T t && !c.IsDestroyed)
                    yield return t;
            }
        }
    }

    internal void RegisterObject(GameObject go)
    {
        _objects.Add(go);
        go.OwnerScene.Roots.Add(go);
    }

    internal void RegisterComponent(Component c)
    {
        if (c is not Behaviour b)
            return;
        b.CreationOrder = ++_creationCounter;
        _behaviours.Add(b);
        CallbackSet set = CallbackSet.Of(b.GetType());
        if (set.Update != 0)
            _updaters.Add(b, set.Update);
        if (set.LateUpdate != 0)
            _lateUpdaters.Add(b, set.LateUpdate);
        if (set.FixedUpdate != 0)
            _fixedUpdaters.Add(b, set.FixedUpdate);
        _pendingStart.Add(b);
    }

    internal void OnRunsChanged(Behaviour b)
    {
        int slot = b.SlotOf(FrameCallback.Update);
        if (slot >= 0)
            _updaters.SetRuns(slot, b.Runs);
        slot = b.SlotOf(FrameCallback.LateUpdate);
        if (slot >= 0)
            _lateUpdaters.SetRuns(slot, b.Runs);
        slot = b.SlotOf(FrameCallback.FixedUpdate);
        if (slot >= 0)
            _fixedUpdaters.SetRuns(slot, b.Runs);
    }

    internal void WakeAndEnable(Component c)
    {
        if (c is not Behaviour b)
        {
            c.Awoken = true;
            return;
        }
        if (!b.Awoken)
        {
            b.Awoken = true;
            Call(b, static x => x.Awake());
        }
        if (b.enabled && !b.EnableCalled && !b.IsDestroyed && b.gameObject.activeInHierarchy)
        {
            b.EnableCalled = true;
            Call(b, static x => x.OnEnable());
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || !b.Awoken)
            return;
        if (b.enabled && !b.EnableCalled && b.gameObject.activeInHierarchy)
        {
            b.EnableCalled = true;
            Call(b, static x => x.OnEnable());
        }
        else if (!b.enabled && b.EnableCalled)
        {
            b.EnableCalled = false;
            Call(b, static x => x.OnDisable());
        }
    }

    internal void DisableForDeactivation(Component c)
    {
        if (c is not Behaviour b || b.IsDestroyed)
            return;
        if (b.EnableCalled)
        {
            b.EnableCalled = false;
            Call(b, static x => x.OnDisable());
        }
        Routines.StopAll(b);
    }

    internal void OnParentChanged(GameObject go)
    {
        Transform? parent = go.transform.parent;
        if (parent is null)
        {
            if (!go.OwnerScene.Roots.Contains(go))
                go.OwnerScene.Roots.Add(go);
        }
        else
        {
            go.OwnerScene.Roots.Remove(go);
            go.SetSceneOfTree(parent.gameObject.OwnerScene);
        }
    }

    internal void Keep(GameObject root)
    {
        if (ReferenceEquals(root.OwnerScene, _keptScene))
            return;
        root.OwnerScene.Roots.Remove(root);
        root.SetSceneOfTree(_keptScene);
        _keptScene.Roots.Add(root);
    }

    internal void DestroyDeferred(EngineObject? obj, float delaySeconds)
    {
        if (!EngineObject.IsAlive(obj))
            return;
        _destroyQueue.Add((obj!, Clock.Time + Math.Max(0f, delaySeconds)));
    }

    internal void DestroyNow(EngineObject? obj)
    {
        if (EngineObject.IsAlive(obj))
            obj!.DestroyCore();
    }

    internal void DestroyObjectTree(GameObject go)
    {
        if (go.IsDestroyed)
            return;
        foreach (Transform child in go.transform.Children.ToArray())
            DestroyObjectTree(child.gameObject);
        foreach (Component c in go.Components.ToArray())
        {
            if (c is Transform)
                continue;
            TearDown(c);
        }
        go.transform.DetachFromParentForDestroy();
        go.OwnerScene.Roots.Remove(go);
        go.transform.IsDestroyed = true;
        go.IsDestroyed = true;
        _deadEntries++;
    }

    internal void RemoveComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        TearDown(c);
        c.gameObject.RemoveComponentEntry(c);
    }

    private void TearDown(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.EnableCalled)
            {
                b.EnableCalled = false;
                Call(b, static x => x.OnDisable());
            }
            Routines.StopAll(b);
            if (b.Awoken)
                Call(b, static x => x.OnDestroy());
            _deadEntries++;
        }
        c.OnRemoved();
        c.IsDestroyed = true;
        c.RefreshRuns();
    }

    private void DoLoadScene(string name, int buildIndex, Action<Scene>? build)
    {
        Scene old = ActiveScene;
        foreach (GameObject root in old.Roots.ToArray())
            DestroyObjectTree(root);
        old.isLoaded = false;
        var scene = new Scene(name, buildIndex);
        ActiveScene = scene;
        if (build is not null)
        {
            try
            {
                build(scene);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
        Raise(SceneLoaded, scene);
    }

    private void AdvanceClock(float dt)
    {
        FrameClock c = Clock;
        c.FrameCount++;
        c.UnscaledDeltaTime = dt;
        c.DeltaTime = Math.Min(dt, c.MaximumDeltaTime) * c.TimeScale;
        c.Time += c.DeltaTime;
        c.UnscaledTime += dt;
    }

    private void RunHooks(FramePhase phase)
    {
        List<Action> hooks = _hooks[phase];
        for (int i = 0; i < hooks.Count; i++)
        {
            try
            {
                hooks[i]();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    private void DeliverPosted()
    {
        // Only what was queued before this frame's delivery began; later posts wait for the next frame.
        int n = _posted.Count;
        for (int i = 0; i < n && _posted.TryDequeue(out Action? action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    private void RunFixedSteps()
    {
        FrameClock c = Clock;
        c.FixedAccumulator += c.DeltaTime;
        // A small tolerance keeps steps that add up to exactly one fixed step from slipping a frame.
        while (c.FixedAccumulator + 1e-6 >= c.FixedDeltaTime)
        {
            c.FixedAccumulator -= c.FixedDeltaTime;
            c.InFixedStep = true;
            try
            {
                _fixedUpdaters.Run();
                Routines.ResumeFixedStep();
            }
            finally
            {
                c.InFixedStep = false;
            }
        }
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0)
            return;
        (_startBatch, _pendingStart) = (_pendingStart, _startBatch);
        foreach (Behaviour b in _startBatch)
        {
            if (b.IsDestroyed || b.Started)
                continue;
            if (!b.Awoken || !b.isActiveAndEnabled)
            {
                _pendingStart.Add(b);
                continue;
            }
            b.Started = true;
            Call(b, static x => x.Start());
        }
        _startBatch.Clear();
    }

    private void RunDeferredDestroys()
    {
        if (_destroyQueue.Count == 0)
            return;
        double now = Clock.Time;
        var due = new List<EngineObject>();
        _destroyQueue.RemoveAll(e =>
        {
            if (e.Due > now)
                return false;
            due.Add(e.Target);
            return true;
        });
        foreach (EngineObject obj in due)
            DestroyNow(obj);
    }

    private void RunPendingSceneLoad()
    {
        if (_pendingLoad is not { } load)
            return;
        _pendingLoad = null;
        DoLoadScene(load.Name, load.Index, load.Build);
    }

    private void Compact()
    {
        if (_deadEntries < 64)
            return;
        _deadEntries = 0;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        _updaters.RemoveDestroyed();
        _lateUpdaters.RemoveDestroyed();
        _fixedUpdaters.RemoveDestroyed();
    }

    private static void Call(Behaviour b, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }

    private static void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers is null)
            return;
        foreach (Action<T> h in handlers.GetInvocationList())
        {
            try
            {
                h(arg);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    /// <summary>The entry points of the per-frame callbacks a behaviour type overrides (0 where it does not), found once per type.</summary>
    private readonly record struct CallbackSet(nint Update, nint LateUpdate, nint FixedUpdate)
    {
        private static readonly ConcurrentDictionary<Type, CallbackSet> s_cache = new();

        public static CallbackSet Of(Type type) => s_cache.GetOrAdd(type, static t => new CallbackSet(
            Override(t, nameof(Behaviour.Update)),
            Override(t, nameof(Behaviour.LateUpdate)),
            Override(t, nameof(Behaviour.FixedUpdate))));

        private static nint Override(Type t, string method)
        {
            var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
            bool overrides = m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
            return overrides ? m!.MethodHandle.GetFunctionPointer() : 0;
        }
    }
}
