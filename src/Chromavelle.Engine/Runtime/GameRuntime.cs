using Chromavelle.Engine.Automation;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;

namespace Chromavelle.Engine.Runtime;

/// <summary>
/// The single-threaded frame loop: scenes, components, frame tasks and engine passes.
/// One <see cref="Step"/> is one frame; the host decides when to call it.
/// </summary>
public sealed class GameRuntime
{
    private readonly IClock _clock;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _sceneBuilders = [];
    private readonly List<IFrameSystem> _systems = [];
    private readonly List<Node> _destroyQueue = [];
    private readonly List<Component> _frameComponents = [];
    private readonly Dictionary<Type, Component> _singletons = [];
    private int? _pendingScene;
    private double _lastSeconds = double.NaN;
    private string? _preferencesFault;

    public GameRuntime(IClock clock, PlatformServices services)
    {
        _clock = clock;
        Services = services;
        Tasks = new FrameTaskScheduler(services.Log);
        PersistentScene = new Scene(this, -1, "Persistent");
        Time.LocalNow = clock.LocalNow;
        if (clock is FixedStepClock fixedClock)
        {
            // The first frame has no previous one; a fixed clock already knows what it would have lasted.
            Time.DeltaSeconds = fixedClock.Step;
        }
    }

    public PlatformServices Services { get; }

    public ILog Log => Services.Log;

    public IClock Clock => _clock;

    public FrameClock Time { get; } = new();

    public FrameTaskScheduler Tasks { get; }

    /// <summary>Raw input pushed by the host; the input pass consumes it each frame.</summary>
    public InputQueue Input { get; } = new();

    /// <summary>Application-wide nodes that survive scene loads.</summary>
    public Scene PersistentScene { get; }

    public Scene? ActiveScene { get; private set; }

    /// <summary>Longest frame step the loop accepts, so a stall does not fling animations.</summary>
    public float MaxDeltaTime { get; set; } = 0.25f;

    public bool IsPaused { get; private set; }

    public bool QuitRequested { get; private set; }

    public IReadOnlyList<IFrameSystem> Systems => _systems;

    /// <summary>What screens expose to scripted runs: state for dumps, the picture tap mapper, the screenshot sink.</summary>
    public AutomationHooks Automation { get; } = new();

    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised at the end of every frame, after the engine passes.</summary>
    public event Action? FrameEnded;

    public void RegisterScene(int index, string name, Action<Scene> build) => _sceneBuilders[index] = (name, build);

    public void AddSystem(IFrameSystem system) => _systems.Add(system);

    /// <summary>Adds a pass at a position; index 0 runs before every other pass (the script runner feeds input there).</summary>
    public void InsertSystem(int index, IFrameSystem system) => _systems.Insert(Math.Clamp(index, 0, _systems.Count), system);

    public bool RemoveSystem(IFrameSystem system) => _systems.Remove(system);

    /// <summary>The first live instance of an application-wide component type, if one exists.</summary>
    public T? GetSingleton<T>()
        where T : Component => _singletons.TryGetValue(typeof(T), out var c) && !c.IsDestroyed ? (T)c : null;

    /// <summary>Records <paramref name="candidate"/> as the instance of <paramref name="type"/> unless a live one exists.</summary>
    internal bool TryClaimSingleton(Type type, Component candidate)
    {
        if (_singletons.TryGetValue(type, out var existing) && !existing.IsDestroyed && !ReferenceEquals(existing, candidate))
        {
            return false;
        }

        _singletons[type] = candidate;
        return true;
    }

    internal void ReleaseSingleton(Type type, Component instance)
    {
        if (_singletons.TryGetValue(type, out var existing) && ReferenceEquals(existing, instance))
        {
            _singletons.Remove(type);
        }
    }

    public T? GetSystem<T>()
        where T : class, IFrameSystem
    {
        foreach (var s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Loads a scene at the start of the next frame, destroying the current one.</summary>
    public void LoadScene(int index)
    {
        if (!_sceneBuilders.ContainsKey(index))
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"No scene {index} is registered.");
        }

        _pendingScene = index;
    }

    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;

        // A desktop app has no background to be sent to: quitting is the last chance for the pause save.
        SetPaused(true);
        Broadcast(static c => c.OnApplicationQuit());
        try
        {
            Services.Preferences.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save preferences at quit: {ex.Message}");
        }
    }

    // Every change is on disk by the end of its frame, so a crash loses at most the frame it happened in; changes
    // made together in one frame cost one write.
    private void SavePreferences()
    {
        try
        {
            Services.Preferences.Save();
            _preferencesFault = null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Retried every frame until it works; logged once per distinct failure so a full disk does not flood the log.
            if (ex.Message != _preferencesFault)
            {
                _preferencesFault = ex.Message;
                Log.Error($"Could not save preferences: {ex.Message}");
            }
        }
    }

    public void SetPaused(bool paused)
    {
        if (paused == IsPaused)
        {
            return;
        }

        IsPaused = paused;
        Broadcast(c => c.OnApplicationPause(paused));
    }

    public void Step()
    {
        double now = _clock.Seconds;
        if (!double.IsNaN(_lastSeconds))
        {
            Time.DeltaSeconds = Math.Clamp(now - _lastSeconds, 0, MaxDeltaTime);
        }

        _lastSeconds = now;
        Time.Time = now;
        Time.FrameCount++;
        Time.LocalNow = _clock.LocalNow;

        if (_pendingScene is int index)
        {
            _pendingScene = null;
            SwitchScene(index);
        }

        foreach (var system in _systems)
        {
            system.BeforeUpdate(this);
        }

        CollectComponents();
        foreach (var c in _frameComponents)
        {
            if (!c.Started && c.IsActiveAndEnabled)
            {
                c.Started = true;
                Run(c, static x => x.Start());
            }
        }

        foreach (var c in _frameComponents)
        {
            if (c.Started && c.IsActiveAndEnabled)
            {
                Run(c, static x => x.Update());
            }
        }

        Tasks.Tick(Time);

        foreach (var c in _frameComponents)
        {
            if (c.Started && c.IsActiveAndEnabled)
            {
                Run(c, static x => x.LateUpdate());
            }
        }

        FlushDestroyQueue();

        foreach (var system in _systems)
        {
            system.AfterLateUpdate(this);
        }

        _frameComponents.Clear();
        Input.Clear();
        SavePreferences();
        FrameEnded?.Invoke();
    }

    /// <summary>Every root of the loaded scenes, application-wide ones first.</summary>
    public void GetRoots(List<Node> roots)
    {
        roots.AddRange(PersistentScene.Roots);
        if (ActiveScene is { } scene)
        {
            roots.AddRange(scene.Roots);
        }
    }

    /// <summary>Finds a node by path in the active scene, then among the application-wide nodes.</summary>
    public Node? Find(string path) => ActiveScene?.Find(path) ?? PersistentScene.Find(path);

    internal void QueueDestroy(Node node)
    {
        if (!_destroyQueue.Contains(node))
        {
            _destroyQueue.Add(node);
        }
    }

    private void SwitchScene(int index)
    {
        if (ActiveScene is { } old)
        {
            // Marked first so that Destroy() calls made from OnDestroy act at once instead of queueing.
            old.IsUnloaded = true;
            var roots = old.Roots.ToArray();
            foreach (var root in roots)
            {
                root.DestroyImmediate();
            }

            ActiveScene = null;
        }

        var (name, build) = _sceneBuilders[index];
        var scene = new Scene(this, index, name);
        ActiveScene = scene;
        build(scene);
        SceneLoaded?.Invoke(scene);

        // What the old scene held is garbage now.
        MemoryRelease.Request();
    }

    private void FlushDestroyQueue()
    {
        if (_destroyQueue.Count == 0)
        {
            return;
        }

        var queue = _destroyQueue.ToArray();
        _destroyQueue.Clear();
        foreach (var node in queue)
        {
            node.DestroyImmediate();
        }
    }

    private void CollectComponents()
    {
        _frameComponents.Clear();
        CollectRoots(PersistentScene.Roots);
        if (ActiveScene is { } scene)
        {
            CollectRoots(scene.Roots);
        }
    }

    // Index loops: this runs every frame over the whole tree, and interface enumerators would allocate.
    private void CollectRoots(IReadOnlyList<Node> roots)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            Collect(roots[i]);
        }
    }

    private void Collect(Node node)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }

        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            _frameComponents.Add(components[i]);
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }

    // A failing component is logged and the frame goes on, as one broken widget must not stop the game.
    private void Run(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Log.Error($"{c.GetType().Name} on '{c.Node.Path}' failed: {ex}");
        }
    }

    private void Broadcast(Action<Component> action)
    {
        var list = new List<Component>();
        foreach (var root in PersistentScene.Roots)
        {
            root.GetComponentsInChildren(list, includeInactive: true);
        }

        if (ActiveScene is { } scene)
        {
            foreach (var root in scene.Roots)
            {
                root.GetComponentsInChildren(list, includeInactive: true);
            }
        }

        foreach (var c in list)
        {
            try
            {
                action(c);
            }
            catch (Exception ex)
            {
                Log.Error($"{c.GetType().Name} failed while notified: {ex}");
            }
        }
    }
}
