using System.Diagnostics.CodeAnalysis;

namespace Throttle.Engine.Core;

/// <summary>
/// The single way to ask whether a reference still points to something that exists:
/// null and destroyed objects or components are both absent.
/// </summary>
public static class Existence
{
    public static bool Exists([NotNullWhen(true)] this SceneObject? obj) => obj is not null && obj.IsAlive;

    public static bool Exists([NotNullWhen(true)] this Component? component) => component is not null && component.IsAlive;

    public static bool Exists([NotNullWhen(true)] this Transform? transform) => transform is not null && transform.Owner.IsAlive;
}
