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

        foreach (var member in PublicMembers.Of(from.GetType()))
        {
            if (IsPlain(member.Type))
            {
                member.Set(to, member.Get(from));
            }
        }
    }

    private static bool IsPlain(Type type) => type.IsValueType || type == typeof(string);
}
