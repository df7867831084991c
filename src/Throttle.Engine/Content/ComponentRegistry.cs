using System.Reflection;
using Throttle.Engine.Core;

namespace Throttle.Engine.Content;

/// <summary>
/// The component types a template file may name, by the name files use ("PathPoint"). A type
/// registered under any name can also be named by its full name. Two types may not share a name:
/// register one of them under its full name first and <see cref="RegisterAssembly"/> leaves it be.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, string> nameOf = new();

    public IEnumerable<string> Names => byName.Keys;

    public ComponentRegistry Register<T>()
        where T : Component, new() => Register(typeof(T).Name, typeof(T));

    public ComponentRegistry Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!IsEligible(type))
        {
            throw new ArgumentException(
                $"'{type.FullName}' is not a concrete component type with a public parameterless constructor.", nameof(type));
        }

        if (byName.TryGetValue(name, out var existing))
        {
            if (existing == type)
            {
                return this;
            }

            throw new ArgumentException(
                $"The component name '{name}' is already taken by '{existing.FullName}'; register '{type.FullName}' under its full name.",
                nameof(name));
        }

        byName[name] = type;
        nameOf.TryAdd(type, name);
        if (type.FullName != null)
        {
            byFullName[type.FullName] = type;
        }

        return this;
    }

    /// <summary>
    /// Registers every public concrete component type of the assembly by its simple name. Types
    /// already registered (under any name) are skipped; two new types with one simple name are an error.
    /// </summary>
    public ComponentRegistry RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsVisible && IsEligible(type) && !nameOf.ContainsKey(type))
            {
                Register(type.Name, type);
            }
        }

        return this;
    }

    public bool TryGetType(string name, out Type type)
    {
        if (byName.TryGetValue(name, out var found) || byFullName.TryGetValue(name, out found))
        {
            type = found;
            return true;
        }

        type = null!;
        return false;
    }

    public bool IsRegistered(Type type) => nameOf.ContainsKey(type);

    /// <summary>The name a file uses for the type (the first it was registered under).</summary>
    public string NameOf(Type type) => nameOf.TryGetValue(type, out var name)
        ? name
        : throw new InvalidOperationException($"The component type '{type.FullName}' is not registered.");

    private static bool IsEligible(Type type) =>
        typeof(Component).IsAssignableFrom(type) && type.IsClass && !type.IsAbstract && !type.ContainsGenericParameters &&
        type.GetConstructor(Type.EmptyTypes) != null;
}
