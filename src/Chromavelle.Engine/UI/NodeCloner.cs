using System.Collections.Concurrent;
using System.Reflection;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.UI;

/// <summary>
/// Deep copy of a template tree. Component fields that point at nodes or components inside the template,
/// and delegates bound to them, are redirected to their copies, so a cloned cell talks to its own children.
/// </summary>
internal static class NodeCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static Node Clone(Node template, Node? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot instantiate destroyed node '{template.Path}'.");
        }

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        var root = CopyNode(template, map, copies);
        object Map(object o) => map.TryGetValue(o, out var m) ? m : o;
        foreach (var c in copies)
        {
            Remap(c, map);
            if (c is ICloneRemappable remappable)
            {
                remappable.Remap(Map);
            }
        }

        // Awake sees the finished tree with its references already redirected, as a freshly built one would.
        if (parent is not null)
        {
            root.SetParent(parent);
        }

        foreach (var c in copies)
        {
            c.Awake();
        }

        return root;
    }

    private static Node CopyNode(Node source, Dictionary<object, object> map, List<Component> copies)
    {
        var copy = new Node(source.Name) { Tag = source.Tag };
        copy.SetActiveSelfSilently(source.ActiveSelf);
        copy.CopyLayoutFrom(source);
        map[source] = copy;
        foreach (var component in source.Components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            var clone = component.CloneComponent();
            if (clone is null)
            {
                continue;
            }

            clone.IsDestroyed = false;
            clone.Started = false;
            copy.AddClonedComponent(clone);
            map[component] = clone;
            copies.Add(clone);
        }

        foreach (var child in source.Children)
        {
            if (!child.IsDestroyed)
            {
                CopyNode(child, map, copies).SetParent(copy);
            }
        }

        return copy;
    }

    private static void Remap(Component component, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(component.GetType()))
        {
            var value = field.GetValue(component);
            if (value is null)
            {
                continue;
            }

            if (value is Node or Component)
            {
                if (map.TryGetValue(value, out var mapped))
                {
                    field.SetValue(component, mapped);
                }
            }
            else if (value is Delegate d)
            {
                field.SetValue(component, RemapDelegate(d, map));
            }
            else if (value is System.Collections.IList list && IsObjectList(field.FieldType))
            {
                field.SetValue(component, RemapList(list, map));
            }
        }
    }

    private static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        bool changed = false;
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i].Target is { } target && map.TryGetValue(target, out var mapped))
            {
                parts[i] = Delegate.CreateDelegate(parts[i].GetType(), mapped, parts[i].Method);
                changed = true;
            }
        }

        return changed ? Delegate.Combine(parts) : d;
    }

    private static bool IsObjectList(Type type)
    {
        if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(List<>))
        {
            return false;
        }

        var element = type.GetGenericArguments()[0];
        return typeof(Node).IsAssignableFrom(element) || typeof(Component).IsAssignableFrom(element);
    }

    // Lists of nodes or components are copied: a shallow clone would share one list between template and copy.
    private static object RemapList(System.Collections.IList list, Dictionary<object, object> map)
    {
        var copy = (System.Collections.IList)Activator.CreateInstance(list.GetType(), list.Count)!;
        foreach (var item in list)
        {
            copy.Add(item is not null && map.TryGetValue(item, out var mapped) ? mapped : item);
        }

        return copy;
    }

    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.FieldType.IsValueType)
                {
                    result.Add(f);
                }
            }
        }

        return [.. result];
    });
}
