/*
 * Holds the tree itself: parent and child links, the scene a node belongs to, and the components
 * on it. SetParent does the linking, keeps both child lists in step and passes the parent's scene
 * down the subtree; CreateChild and AddChild go through it. Destroy queues the node with the
 * runtime while its scene is loaded, and DestroyImmediate does the teardown, children before their
 * parent. Searches walk the live lists depth first and skip destroyed components.
 */
namespace Chromavelle.Engine.Scenes;

/// <summary>A node of the retained tree: a name, children, components and an active flag.</summary>
public partial class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    public Node(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    public Node? Parent { get; private set; }

    public Scene? Scene { get; private set; }

    public IReadOnlyList<Node> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool IsDestroyed { get; private set; }

    /// <summary>Application-level tag for finding and debugging.</summary>
    public object? Tag { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Computed by climbing the parents on each read, so one inactive or destroyed ancestor makes
    /// the whole subtree inactive while each node keeps its own flag.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent is null || Parent.ActiveInHierarchy);

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? Scene?.Roots.ToList().IndexOf(this) ?? 0;

    /// <summary>The slash-separated path of names from the root.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public void SetActive(bool active) => _activeSelf = active;

    public Node CreateChild(string name)
    {
        var child = new Node(name);
        child.SetParent(this);
        return child;
    }

    public void AddChild(Node child) => child.SetParent(this);

    /// <summary>
    /// A negative index appends, and with the current parent does nothing; an explicit index with
    /// the current parent reorders.
    /// </summary>
    public void SetParent(Node? parent, int index = -1)
    {
        if (ReferenceEquals(parent, Parent) && index < 0)
        {
            return;
        }

        // Climbs from the new parent to the root before anything is changed, so a rejected move
        // leaves the tree as it was.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException("A node cannot become its own descendant.");
            }
        }

        if (Parent is not null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            Scene?.RemoveRoot(this);
        }

        Parent = parent;
        if (parent is not null)
        {
            // The node has already left its old list, so index counts the remaining siblings:
            // moving A of A, B, C to index 2 under the same parent gives B, C, A. An index past
            // the end appends.
            if (index < 0 || index > parent._children.Count)
            {
                parent._children.Add(this);
            }
            else
            {
                parent._children.Insert(index, this);
            }

            AttachToScene(parent.Scene);
        }

        OnParentChanged();
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        // Removal comes first, so the clamp uses the shortened count; int.MaxValue therefore lands
        // at the end and negative values at the front.
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component)
        where T : Component
    {
        // The node is set and the component listed before Awake, so Awake can already use Node and
        // find itself and its siblings through GetComponent.
        component.Node = this;
        _components.Add(component);
        component.Awake();
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Appends to results without clearing it, own components first and then each child's subtree
    /// in sibling order.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }

        foreach (var child in _children)
        {
            child.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>Finds a descendant by a slash-separated path of names.</summary>
    public Node? Find(string path)
    {
        // Takes the first live child that matches each part and never backtracks: with two
        // children named "a", "a/b" searches only the first. Empty parts are dropped, so an empty
        // path returns this node.
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var child in node._children)
            {
                if (child.Name == part && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            node = next;
        }

        return node;
    }

    /// <summary>Destroys the node, its children and their components at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        // Within a loaded scene the removal is deferred, so the tree does not change under code
        // that is still running this frame; without one there is no queue to wait for.
        if (Scene is { } scene && !scene.IsUnloaded)
        {
            scene.Runtime.QueueDestroy(this);
        }
        else
        {
            DestroyImmediate();
        }
    }

    /// <summary>Destroys now: components get OnDestroy, their tasks stop, the node leaves its parent.</summary>
    public void DestroyImmediate()
    {
        if (IsDestroyed)
        {
            return;
        }

        // Runs backwards because each child removes itself from this list as it is destroyed.
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            _children[i].DestroyImmediate();
        }

        foreach (var c in _components)
        {
            DestroyComponent(c);
        }

        IsDestroyed = true;
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            Scene?.RemoveRoot(this);
        }
    }

    public void RemoveComponent(Component component)
    {
        DestroyComponent(component);
        _components.Remove(component);
    }

    /// <summary>Moves this root node into the application-wide scene so that scene loads keep it.</summary>
    public void DontDestroyOnLoad()
    {
        // Climbs to the root first, so calling this on a nested node moves its whole tree. Roots
        // of a scene with a negative index stay where they are.
        var root = this;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        if (root.Scene is { } scene && scene.Index >= 0)
        {
            scene.RemoveRoot(root);
            scene.Runtime.PersistentScene.AddRoot(root);
        }
    }

    public override string ToString() => Path;

    internal void AttachToScene(Scene? scene)
    {
        // Stopping here relies on a subtree sharing its root's scene, which holds because every
        // change is passed down to all children.
        if (ReferenceEquals(Scene, scene))
        {
            return;
        }

        Scene = scene;
        foreach (var child in _children)
        {
            child.AttachToScene(scene);
        }
    }

    /// <summary>
    /// Bumps the shared layout version, so cached transforms are recomputed against the new parent.
    /// </summary>
    static partial void OnParentChanged();

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        // Tasks stop before OnDestroy, so none owned by the component outlives it.
        if (Scene is { } scene)
        {
            scene.Runtime.Tasks.StopOwnedBy(c);
        }

        try
        {
            c.OnDestroy();
        }
        finally
        {
            // Set even when OnDestroy throws, so a second teardown does not call it again.
            c.IsDestroyed = true;
        }
    }
}
