using System.Collections.Concurrent;
using System.Reflection;
using Throttle.Engine.Core;

namespace Throttle.Authoring;

/// <summary>
/// The settable public members of a component type, read once per type: its writable fields and its
/// properties with a public getter and setter and no index, from the type itself up to (not including)
/// <see cref="Component"/>, each level's fields before its properties.
/// </summary>
internal static class PublicMembers
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<Member>> Cache = new();

    internal sealed record Member(string Name, Type Type, Func<object, object?> Get, Action<object, object?> Set);

    public static IReadOnlyList<Member> Of(Type type) => Cache.GetOrAdd(type, Read);

    private static Member[] Read(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        var members = new List<Member>();
        for (var level = type; level != null && level != typeof(Component); level = level.BaseType)
        {
            foreach (var field in level.GetFields(flags))
            {
                if (!field.IsInitOnly && !field.IsLiteral)
                {
                    members.Add(new Member(field.Name, field.FieldType, field.GetValue, field.SetValue));
                }
            }

            foreach (var property in level.GetProperties(flags))
            {
                if (property.GetIndexParameters().Length == 0 && property.GetMethod?.IsPublic == true &&
                    property.SetMethod?.IsPublic == true)
                {
                    members.Add(new Member(property.Name, property.PropertyType, property.GetValue, property.SetValue));
                }
            }
        }

        return [.. members];
    }
}
