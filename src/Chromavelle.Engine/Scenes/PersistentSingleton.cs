namespace Chromavelle.Engine.Scenes;

/// <summary>
/// An application-wide component: the first instance moves its root to the application-wide scene and
/// survives scene loads; any later instance (a scene that creates it again) destroys its node at once.
/// </summary>
public abstract class PersistentSingleton<T> : Component
    where T : PersistentSingleton<T>
{
    /// <summary>The first instance of the most recent runtime; the game runs one runtime per process.</summary>
    public static T? Instance { get; private set; }

    /// <summary>True on a later copy, which has destroyed itself and must do nothing else.</summary>
    public bool IsDuplicate { get; private set; }

    protected internal sealed override void Awake()
    {
        var runtime = Runtime;
        if (!runtime.TryClaimSingleton(typeof(T), this))
        {
            IsDuplicate = true;
            Node.DestroyImmediate();
            return;
        }

        Instance = (T)this;
        Node.DontDestroyOnLoad();
        OnFirstAwake();
    }

    protected internal sealed override void OnDestroy()
    {
        if (IsDuplicate)
        {
            return;
        }

        if (Node.Scene is { } scene)
        {
            scene.Runtime.ReleaseSingleton(typeof(T), this);
        }

        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }

        OnInstanceDestroy();
    }

    /// <summary>Awake of the instance that is kept; duplicates never get here.</summary>
    protected virtual void OnFirstAwake()
    {
    }

    /// <summary>OnDestroy of the instance that was kept.</summary>
    protected virtual void OnInstanceDestroy()
    {
    }
}
