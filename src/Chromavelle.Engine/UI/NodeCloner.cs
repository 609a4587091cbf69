/*
 * Copies a node tree in two passes. CopyNode first builds every node and component copy, recording
 * each source and its copy in a map; Remap then goes through the copied components' fields and
 * redirects what the map knows. The order matters because a component may refer to one that is
 * copied later. Only after that is the root attached to its parent and Awake called on the copies.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Chromavelle.Engine.Scenes;

namespace Chromavelle.Engine.UI;

/// <summary>
/// Deep copy of a template tree. Component fields that point at nodes or components inside the template,
/// and delegates bound to them, are redirected to their copies, so a cloned cell talks to its own children;
/// collections get their own copies.
/// </summary>
internal static class NodeCloner
{
    /// <summary>
    /// Caches the reflected field list per component type, since cloning many cells would otherwise
    /// repeat the same lookup.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static Node Clone(Node template, Node? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot instantiate destroyed node '{template.Path}'.");
        }

        // Compares by reference, so a component type that defines its own equality cannot be
        // mistaken for another instance.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        var root = CopyNode(template, map, copies);
        // Objects outside the template map to themselves, so links to shared services or other
        // trees survive the copy.
        object Map(object o) => map.TryGetValue(o, out var m) ? m : o;
        foreach (var c in copies)
        {
            Remap(c, map);
            // Runs after the field pass, so the component finds its direct fields and collections
            // already redirected and only has to deal with references nested deeper.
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

        // Copies are listed depth first, so a parent's components wake before those of its
        // children.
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
            // A component that yields no clone is left out of the copy and of the map, so
            // references to it are not redirected.
            if (clone is null)
            {
                continue;
            }

            clone.IsDestroyed = false;
            // The source may already have started; its copy must count as new.
            clone.Started = false;
            copy.AddClonedComponent(clone);
            map[component] = clone;
            copies.Add(clone);
        }

        foreach (var child in source.Children)
        {
            if (!child.IsDestroyed)
            {
                // Attaching each child once its own subtree is built keeps the children in the
                // template's order.
                CopyNode(child, map, copies).SetParent(copy);
            }
        }

        return copy;
    }

    /// <summary>
    /// Decides by the value's runtime type, so a node held in a field declared as an interface or
    /// object is redirected too. Values of other kinds remain shared with the template.
    /// </summary>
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
            else if (value is Array array)
            {
                field.SetValue(component, RemapArray(array, map));
            }
            else if (CopyCollection(value, map) is { } copy)
            {
                field.SetValue(component, copy);
            }
        }
    }

    /// <summary>
    /// Rebinds each handler separately. If a delegate holds one handler on a template button and
    /// one on an outside object, the first moves to the copied button and the second stays. Static
    /// handlers have no target and are kept as well.
    /// </summary>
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

    private static object Remapped(object? item, Dictionary<object, object> map) =>
        item is not null && map.TryGetValue(item, out var mapped) ? mapped : item!;

    /// <summary>
    /// The array is always copied, even when no element is redirected, so writes to one cell's
    /// array do not show in the template. Value-type elements are already copied by Clone and need
    /// no second pass.
    /// </summary>
    private static Array RemapArray(Array array, Dictionary<object, object> map)
    {
        var copy = (Array)array.Clone();
        if (!array.GetType().GetElementType()!.IsValueType)
        {
            for (int i = 0; i < copy.Length; i++)
            {
                copy.SetValue(Remapped(copy.GetValue(i), map), i);
            }
        }

        return copy;
    }

    // Lists, sets and dictionaries get their own copy (elements redirected), since a shallow clone would
    // leave template and copy mutating one collection. Other objects stay shared.
    private static object? CopyCollection(object value, Dictionary<object, object> map)
    {
        var type = value.GetType();
        // GetGenericTypeDefinition throws for a type that is not generic, so this test has to come
        // first.
        if (!type.IsGenericType)
        {
            return null;
        }

        var definition = type.GetGenericTypeDefinition();
        if (definition == typeof(List<>))
        {
            var source = (System.Collections.IList)value;
            var list = (System.Collections.IList)Activator.CreateInstance(type, source.Count)!;
            foreach (var item in source)
            {
                list.Add(Remapped(item, map));
            }

            return list;
        }

        if (definition == typeof(Dictionary<,>))
        {
            var source = (System.Collections.IDictionary)value;
            // Keeps the source's comparer. Without it a dictionary that ignores case, for example,
            // would stop finding "Key" under "key" in the copy.
            var comparer = type.GetProperty("Comparer")!.GetValue(value);
            var dictionary = (System.Collections.IDictionary)Activator.CreateInstance(type, comparer)!;
            foreach (System.Collections.DictionaryEntry entry in source)
            {
                dictionary.Add(Remapped(entry.Key, map), Remapped(entry.Value, map));
            }

            return dictionary;
        }

        if (definition == typeof(HashSet<>))
        {
            var comparer = type.GetProperty("Comparer")!.GetValue(value);
            var set = Activator.CreateInstance(type, comparer)!;
            // HashSet has no non-generic interface with an Add method, so it is called through
            // reflection.
            var add = type.GetMethod("Add")!;
            foreach (var item in (System.Collections.IEnumerable)value)
            {
                add.Invoke(set, [Remapped(item, map)]);
            }

            return set;
        }

        return null;
    }

    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        // Reflection does not return a base class's private fields, so each level is asked for its
        // own declared fields. The walk stops before Component, whose fields Remap therefore
        // leaves alone.
        for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Value-type fields are already copied by value, and references inside a struct
                // are not followed.
                if (!f.FieldType.IsValueType)
                {
                    result.Add(f);
                }
            }
        }

        return [.. result];
    });
}
