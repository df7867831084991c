using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Throttle.Engine.Core;

/// <summary>
/// Deep copy of an object tree. Component fields that point inside the tree point to the copies;
/// references to outside objects are kept. Lists and arrays are copied (their elements remapped),
/// as are plain data classes marked [TemplateData]; any other class instance (meshes, pictures,
/// clips, catalogue records) is shared. Delegates are not copied: subscriptions belong to a live object.
/// Traffic is copied from templates during play, so a copy allocates only the copies themselves: fields of
/// value types are left to the shallow copy (they hold nothing to remap, and reading them would box), and
/// the map of originals to copies is kept from one copy to the next.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    // The map and list of the copy under way; a copy made while another is under way (from OnCloned) uses
    // fresh ones. Copies are made on the game's thread.
    private const int KeptMapSize = 2048;

    [ThreadStatic]
    private static Dictionary<object, object>? spareMap;
    [ThreadStatic]
    private static List<Component>? spareComponents;

    public static SceneObject Clone(SceneObject original)
    {
        var map = spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copiedComponents = spareComponents ?? new List<Component>();
        spareMap = null;
        spareComponents = null;
        try
        {
            return Clone(original, map, copiedComponents);
        }
        finally
        {
            // The copy of a whole level is let go rather than kept: clearing its room before every car would cost.
            if (map.Count <= KeptMapSize)
            {
                map.Clear();
                copiedComponents.Clear();
                spareMap = map;
                spareComponents = copiedComponents;
            }
        }
    }

    private static SceneObject Clone(SceneObject original, Dictionary<object, object> map, List<Component> copiedComponents)
    {
        var root = CopyTree(original, map, copiedComponents);

        for (var c = 0; c < copiedComponents.Count; c++)
        {
            var component = copiedComponents[c];
            foreach (var field in FieldsOf(component.GetType()))
            {
                var value = field.GetValue(component);
                var remapped = Remap(value, map);
                if (!ReferenceEquals(value, remapped))
                {
                    field.SetValue(component, remapped);
                }
            }
        }

        for (var c = 0; c < copiedComponents.Count; c++)
        {
            copiedComponents[c].OnCloned();
        }

        return root;
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<object, object> map, List<Component> copied)
    {
        var copy = new SceneObject(source.Name) { Tag = source.Tag, Layer = source.Layer };
        copy.SetActiveSelfDetached(source.ActiveSelf);
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        var components = source.Components;
        copy.ReserveComponents(components.Count);
        copy.Transform.ReserveChildren(source.Transform.ChildCount);
        for (var c = 0; c < components.Count; c++)
        {
            var component = components[c];
            var clone = component.ShallowCopy();
            copy.AttachComponentDetached(clone);
            map[component] = clone;
            copied.Add(clone);
        }

        for (var i = 0; i < source.Transform.ChildCount; i++)
        {
            var child = CopyTree(source.Transform.GetChild(i).Owner, map, copied);
            child.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }

        return copy;
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
            case string:
                return value;
            case Delegate:
                return null;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var inside) ? inside : value;
        }

        var type = value.GetType();
        if (type.IsValueType || type.IsEnum)
        {
            return value;
        }

        if (map.TryGetValue(value, out var already))
        {
            return already;
        }

        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            map[value] = copy;
            if (!IsPlainValue(type.GetElementType()!))
            {
                for (var i = 0; i < copy.Length; i++)
                {
                    copy.SetValue(Remap(copy.GetValue(i), map), i);
                }
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (IsPlainValue(type.GetGenericArguments()[0]))
            {
                // A list of plain values: its own copy constructor, which reads no element as an object.
                var plain = Activator.CreateInstance(type, value)!;
                map[value] = plain;
                return plain;
            }

            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            map[value] = copy;
            const bool remapElements = true;
            for (var i = 0; i < source.Count; i++)
            {
                var item = source[i];
                copy.Add(remapElements ? Remap(item, map) : item);
            }

            return copy;
        }

        if (type.IsGenericType && type.Namespace == "System.Collections.Generic")
        {
            // Dictionaries, sets, queues and stacks: a copy of their own so copies never share state.
            var copy = Activator.CreateInstance(type, value)!;
            map[value] = copy;
            return copy;
        }

        if (type.IsDefined(typeof(TemplateDataAttribute), inherit: true) && type.Assembly != typeof(object).Assembly && !typeof(Delegate).IsAssignableFrom(type))
        {
            var copy = MemberwiseCloneMethod.Invoke(value, null)!;
            map[value] = copy;
            foreach (var field in AllInstanceFields(type))
            {
                var fieldValue = field.GetValue(copy);
                var remapped = Remap(fieldValue, map);
                if (!ReferenceEquals(fieldValue, remapped))
                {
                    field.SetValue(copy, remapped);
                }
            }

            return copy;
        }

        return value;
    }

    private static bool IsPlainValue(Type type) => type.IsPrimitive || type.IsEnum || type == typeof(string) ||
        (type.IsValueType && type.Namespace == "System.Numerics");

    private static FieldInfo[] FieldsOf(Type componentType) => FieldsByType.GetOrAdd(componentType, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.FieldType.IsValueType)
                {
                    fields.Add(field);
                }
            }
        }

        return fields.ToArray();
    });

    private static FieldInfo[] AllInstanceFields(Type dataType) => FieldsByType.GetOrAdd(dataType, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var type = t; type != null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.FieldType.IsValueType)
                {
                    fields.Add(field);
                }
            }
        }

        return fields.ToArray();
    });
}
