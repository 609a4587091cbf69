using Chromavelle.Engine.Runtime;
using Chromavelle.Engine.Tasks;

namespace Chromavelle.Engine.Scenes;

/// <summary>Behaviour attached to a node. The loop calls Start once, then Update every frame while enabled and active.</summary>
public abstract class Component
{
    private bool _enabled = true;

    public Node Node { get; internal set; } = null!;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>True while the component is enabled and its node is active in the tree.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Node.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }

    internal bool Started { get; set; }

    /// <summary>The runtime of the scene this component lives in.</summary>
    public GameRuntime Runtime => Node.Scene?.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{Node.Name}' is not in a loaded scene.");

    public FrameClock Time => Runtime.Time;

    /// <summary>Called once, when the component is added.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Called once, before the first Update.</summary>
    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>
    /// The copy made when a template is instantiated; null leaves the component out of the copy.
    /// The default copies fields shallowly; afterwards node and component references into the template and
    /// delegates bound to its objects are redirected, and lists, sets, dictionaries and arrays get their own
    /// copies. Override to deep-copy other mutable objects.
    /// </summary>
    protected internal virtual Component? CloneComponent() => (Component)MemberwiseClone();

    /// <summary>Starts a frame task owned by this component; it stops when the component is destroyed.</summary>
    public FrameTask StartTask(IEnumerator<Wait> body, string? name = null) =>
        Runtime.Tasks.Start(body, this, name ?? GetType().Name, Runtime.Time);

    public void StopAllTasks()
    {
        if (Node.Scene is { } scene)
        {
            scene.Runtime.Tasks.StopOwnedBy(this);
        }
    }

    public T? GetComponent<T>()
        where T : class => Node.GetComponent<T>();
}
