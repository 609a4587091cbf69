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
    private int? _pendingScene;
    private double _lastSeconds = double.NaN;

    public GameRuntime(IClock clock, PlatformServices services)
    {
        _clock = clock;
        Services = services;
        Tasks = new FrameTaskScheduler(services.Log);
        PersistentScene = new Scene(this, -1, "Persistent");
        Time.LocalNow = clock.LocalNow;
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

    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised at the end of every frame, after the engine passes.</summary>
    public event Action? FrameEnded;

    public void RegisterScene(int index, string name, Action<Scene> build) => _sceneBuilders[index] = (name, build);

    public void AddSystem(IFrameSystem system) => _systems.Add(system);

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
        Broadcast(static c => c.OnApplicationQuit());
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
            Time.DeltaTime = (float)Math.Clamp(now - _lastSeconds, 0, MaxDeltaTime);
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
            var roots = old.Roots.ToArray();
            foreach (var root in roots)
            {
                root.DestroyImmediate();
            }

            old.IsUnloaded = true;
        }

        var (name, build) = _sceneBuilders[index];
        var scene = new Scene(this, index, name);
        ActiveScene = scene;
        build(scene);
        SceneLoaded?.Invoke(scene);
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
        foreach (var root in PersistentScene.Roots)
        {
            Collect(root);
        }

        if (ActiveScene is { } scene)
        {
            foreach (var root in scene.Roots)
            {
                Collect(root);
            }
        }
    }

    private void Collect(Node node)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }

        foreach (var c in node.Components)
        {
            _frameComponents.Add(c);
        }

        foreach (var child in node.Children)
        {
            Collect(child);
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
