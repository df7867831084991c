using System.Reflection;
using Throttle.Engine.Core;

namespace Throttle.Authoring;

/// <summary>Copies the plain values (numbers, flags, vectors, colours, names) of one component onto another of its type.</summary>
public static class ComponentValues
{
    public static void Copy(Component from, Component to)
    {
        if (from.GetType() != to.GetType())
        {
            throw new ArgumentException($"cannot copy a {from.GetType().Name} onto a {to.GetType().Name}");
        }

        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        for (var level = from.GetType(); level != null && level != typeof(Component); level = level.BaseType)
        {
            foreach (var field in level.GetFields(flags))
            {
                if (!field.IsInitOnly && !field.IsLiteral && IsPlain(field.FieldType))
                {
                    field.SetValue(to, field.GetValue(from));
                }
            }

            foreach (var property in level.GetProperties(flags))
            {
                if (property.GetIndexParameters().Length == 0 && property.GetMethod?.IsPublic == true &&
                    property.SetMethod?.IsPublic == true && IsPlain(property.PropertyType))
                {
                    property.SetValue(to, property.GetValue(from));
                }
            }
        }
    }

    private static bool IsPlain(Type type) => type.IsValueType || type == typeof(string);
}
