/*
 * Duplicates a node subtree in two passes that share one map from each source object to its copy.
 * The first pass builds the detached nodes and their components and enters them in the map; the
 * second fills the components' stored fields, recursing through the values they hold. A reference
 * met in the second pass is looked up in the map, so the first pass must be complete by then. The
 * copy comes back detached and not woken, and the caller puts it into the scene.
 */
using System.Collections;
using System.Reflection;
using Engine.Content;
using Engine.Json;

namespace Engine.Scenes;

/// <summary>
/// Copies a subtree into a detached one. Stored fields are copied by value: lists, arrays, dictionaries and
/// plain objects are copied deeply; nodes and components of the subtree become their copies; nodes and
/// components outside it, data assets, types and strings are shared; delegates are not copied.
/// </summary>
internal static class NodeCopier
{
    public static Node Copy(Node template, out Dictionary<object, object> map)
    {
        // Keys compare by reference, so two distinct objects whose Equals says they are equal
        // still get a copy each.
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var components = new List<(Component Source, Component Copy)>();
        var root = CopyStructure(template, map, components);
        foreach (var (source, copy) in components)
        {
            // A field may point to a node or component later in the tree, which is why no field is
            // copied until the whole structure is mapped.
            CopyFields(source, copy, map);
        }
        return root;
    }

    private static Node CopyStructure(Node source, Dictionary<object, object> map, List<(Component, Component)> components)
    {
        var copy = Node.CreateDetached(source.Name);
        copy.SetActive(source.ActiveSelf);
        map[source] = copy;
        foreach (var component in source.Components)
        {
            // CreateComponent runs the constructor but neither registers nor wakes the component,
            // so Awake does not see half-copied fields.
            var made = copy.CreateComponent(component.GetType());
            map[component] = made;
            components.Add((component, made));
        }
        foreach (var child in source.Children)
        {
            copy.AddChild(CopyStructure(child, map, components));
        }
        return copy;
    }

    /// <summary>
    /// Example: a list holding a child of the template and a node elsewhere becomes a new list
    /// holding the child's copy and that same other node.
    /// </summary>
    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case Node or Component:
                return map.TryGetValue(value, out var inside) ? inside : value;
            case string or Type or DataAsset:
                return value;
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            return value;
        }
        // An object reached twice, or through a cycle, yields the one copy already made. This
        // works because each branch below enters its copy in the map before filling it.
        if (map.TryGetValue(value, out var copied))
        {
            return copied;
        }
        switch (value)
        {
            case Array array:
                {
                    var result = Array.CreateInstance(type.GetElementType()!, array.Length);
                    map[value] = result;
                    for (var i = 0; i < array.Length; i++)
                    {
                        result.SetValue(CopyValue(array.GetValue(i), map), i);
                    }
                    return result;
                }
            case IDictionary dictionary when HasDefaultConstructor(type):
                {
                    var result = (IDictionary)Activator.CreateInstance(type)!;
                    map[value] = result;
                    foreach (DictionaryEntry entry in dictionary)
                    {
                        result.Add(CopyValue(entry.Key, map)!, CopyValue(entry.Value, map));
                    }
                    return result;
                }
            case IList list when HasDefaultConstructor(type):
                {
                    var result = (IList)Activator.CreateInstance(type)!;
                    map[value] = result;
                    foreach (var item in list)
                    {
                        result.Add(CopyValue(item, map));
                    }
                    return result;
                }
        }
        // A HashSet, for example, is neither an IList nor an IDictionary, so source and copy hold
        // the same set.
        if (value is IEnumerable || !HasDefaultConstructor(type))
        {
            // Not something a scene file can hold: shared rather than guessed at.
            return value;
        }
        var plain = Activator.CreateInstance(type, nonPublic: true)!;
        map[value] = plain;
        CopyFields(value, plain, map);
        return plain;
    }

    /// <summary>
    /// Both objects must have the same runtime type, since the field list comes from the source
    /// alone.
    /// </summary>
    private static void CopyFields(object source, object target, Dictionary<object, object> map)
    {
        foreach (var field in StoredFields.Of(source.GetType()))
        {
            // Handlers belong to whoever subscribed them, not to the copy: it keeps its own construction value.
            if (!typeof(Delegate).IsAssignableFrom(field.FieldType))
            {
                field.SetValue(target, CopyValue(field.GetValue(source), map));
            }
        }
    }

    private static bool HasDefaultConstructor(Type type) =>
        type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
}
