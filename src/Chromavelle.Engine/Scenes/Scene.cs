using Chromavelle.Engine.Runtime;

namespace Chromavelle.Engine.Scenes;

/// <summary>A set of root nodes loaded and unloaded together.</summary>
public sealed class Scene
{
    private readonly List<Node> _roots = [];

    internal Scene(GameRuntime runtime, int index, string name)
    {
        Runtime = runtime;
        Index = index;
        Name = name;
    }

    public GameRuntime Runtime { get; }

    /// <summary>Build index; -1 for the scene of application-wide nodes.</summary>
    public int Index { get; }

    public string Name { get; }

    public bool IsUnloaded { get; internal set; }

    public IReadOnlyList<Node> Roots => _roots;

    public Node CreateRoot(string name)
    {
        var node = new Node(name);
        AddRoot(node);
        return node;
    }

    public void AddRoot(Node node)
    {
        node.SetParent(null);
        node.AttachToScene(this);
        _roots.Add(node);
    }

    internal void RemoveRoot(Node node) => _roots.Remove(node);

    /// <summary>Finds a node by a slash-separated path of names from a root, e.g. "Canvas/Palette/Item 3".</summary>
    public Node? Find(string path)
    {
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        // Roots may share a name; the first one that holds the whole path wins.
        foreach (var root in _roots)
        {
            if (root.Name == first && !root.IsDestroyed)
            {
                var found = slash < 0 ? root : root.Find(path[(slash + 1)..]);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }
}
