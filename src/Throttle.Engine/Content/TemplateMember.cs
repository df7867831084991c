/*
 * Works out by reflection which members of a type a template can set, and which types the format
 * can hold. Of walks a type's inheritance chain once and caches the result, Find picks one member
 * from that list by key, and Get and Set then read or write it on a given object. The type
 * predicates sort a member's type into references, named assets, data classes and element lists.
 * TemplateWriter uses them to choose how a value is written, so a new kind of value needs a change
 * in both places.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Content;

/// <summary>
/// A public field or public read-write property that template files can set: on a component
/// (the ones declared by Component itself are handled by the format directly) or on a [TemplateData] class.
/// </summary>
internal sealed class TemplateMember
{
    /// <summary>
    /// Shared by the whole process. Callers get the cached array itself, not a copy, so they must
    /// not change its contents.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TemplateMember[]> MembersByType = new();

    /// <summary>
    /// Exactly one of these two is set, depending on the constructor used. Get and Set test this
    /// one and rely on the other being non-null.
    /// </summary>
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    private TemplateMember(FieldInfo field)
    {
        this.field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    private TemplateMember(PropertyInfo property)
    {
        this.property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public object? Get(object target) => field != null ? field.GetValue(target) : property!.GetValue(target);

    public void Set(object target, object? value)
    {
        // Reflection wraps an exception thrown by a property setter. Unwrapping it lets the caller
        // catch the setter's own exception type.
        try
        {
            if (field != null)
            {
                field.SetValue(target, value);
            }
            else
            {
                property!.SetValue(target, value);
            }
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw e.InnerException;
        }
    }

    public static TemplateMember[] Of(Type type) => MembersByType.GetOrAdd(type, static t =>
    {
        var members = new List<TemplateMember>();
        var seen = new HashSet<string>(StringComparer.Ordinal);

        // Most derived first, so a member hidden with 'new' is the one files reach.
        for (var level = t; level != null && level != typeof(Component) && level != typeof(object); level = level.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            foreach (var f in level.GetFields(flags))
            {
                // The name is claimed last, after the other tests pass. A readonly field in a
                // derived class therefore doesn't block a writable base member of the same name.
                if (!f.IsInitOnly && !f.IsLiteral && seen.Add(f.Name))
                {
                    members.Add(new TemplateMember(f));
                }
            }

            foreach (var p in level.GetProperties(flags))
            {
                // Indexers need arguments that Get and Set don't pass, so they are skipped. An
                // override that declares just a getter fails the setter test here, and the walk
                // then picks up the base property that has both.
                if (p.GetIndexParameters().Length == 0 && p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true &&
                    !IsInitOnly(p) && seen.Add(p.Name))
                {
                    members.Add(new TemplateMember(p));
                }
            }
        }

        return members.ToArray();
    });

    /// <summary>The member a file's key names: the exact name, else the one name that matches ignoring case.</summary>
    public static TemplateMember? Find(Type type, string name, out bool ambiguous)
    {
        ambiguous = false;
        TemplateMember? loose = null;
        foreach (var member in Of(type))
        {
            if (member.Name == name)
            {
                return member;
            }

            // With members Speed and SPEED, the key "speed" matches both, so the result is null
            // with ambiguous true. With Speed alone it returns Speed.
            if (string.Equals(member.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                ambiguous = loose != null;
                loose = member;
            }
        }

        return ambiguous ? null : loose;
    }

    public static bool IsReference(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);

    /// <summary>Content a file names by a string: other templates, pictures, sounds and materials.</summary>
    public static bool IsNamedAsset(Type type) =>
        type == typeof(Template) || type == typeof(Assets.Picture) || type == typeof(Audio.AudioClip) || type == typeof(Rendering.Material);

    /// <summary>
    /// The public parameterless constructor is required because the writer creates a default
    /// instance to compare with.
    /// </summary>
    public static bool IsTemplateData(Type type) =>
        type.IsClass && type.IsDefined(typeof(TemplateDataAttribute), inherit: true) && type.GetConstructor(Type.EmptyTypes) != null;

    public static Type? ElementType(Type type)
    {
        // Arrays of one dimension and List<T> itself count: int[] and List<int> both give int,
        // while int[,] gives null.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return type.GetElementType();
        }

        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }

    /// <summary>Whether values of this type can be written to and read from a template file.</summary>
    public static bool IsSupported(Type type)
    {
        // Unwraps one layer per call: List<int?> leads to int?, then to int, which is supported.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            return IsSupported(underlying);
        }

        if (type == typeof(bool) || type == typeof(int) || type == typeof(long) || type == typeof(float) ||
            type == typeof(double) || type == typeof(string) || type.IsEnum || type == typeof(Vector2) ||
            type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(ColorF) ||
            IsReference(type) || IsTemplateData(type))
        {
            return true;
        }

        var element = ElementType(type);
        return element != null && IsSupported(element);
    }

    /// <summary>
    /// An init accessor is an ordinary setter that carries a required modifier on its return
    /// parameter. The caller must have checked that SetMethod exists.
    /// </summary>
    private static bool IsInitOnly(PropertyInfo p) =>
        p.SetMethod!.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.CompilerServices.IsExternalInit));
}
