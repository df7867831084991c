/*
 * Gives the template loader tests components and data types to fill, covering the kinds of member
 * a file can set: numbers, text, enums, colours, vectors, lists, nullable values and references.
 * The JSON in the tests uses these type and member names, so renaming one here means changing the
 * tests as well. Initial values differ from a type's zero where a test must see that an omitted
 * field was left alone.
 */
using System.Numerics;
using Throttle.Engine.Content;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

// The template loader sets these fields through reflection.
#pragma warning disable CS0649

namespace Throttle.Engine.Tests.Content;

internal enum Lane
{
    Left,
    Centre,
    Right,
}

/// <summary>
/// A flags enum may be given several names at once, as "Oil, Ice"; Lane has no such attribute and
/// takes one name.
/// </summary>
[Flags]
internal enum Hazards
{
    None = 0,
    Oil = 1,
    Ice = 2,
}

[TemplateData]
internal sealed class Stop
{
    /// <summary>
    /// An empty entry {} in a list of stops must keep this 1.
    /// </summary>
    public float delay = 1f;
    public string label = "";
    public Lane lane;
    public PathPoint? at;
}

internal sealed class PathPoint : Component
{
    public PathPoint? next;
    public float speed = 10f;
    public Lane lane = Lane.Centre;
    public List<PathPoint> links = new();
    public Hazards hazards;

    /// <summary>
    /// Counts lifecycle calls: 0 on a parsed template, 1 on a copy placed in a scene.
    /// </summary>
    public int Created { get; private set; }

    protected internal override void OnCreate() => Created++;
}

internal sealed class Holder : Component
{
    public SceneObject? target;
    public Transform? pivot;
    public Component? any;
    public List<SceneObject> parts = new();
    public List<Stop> stops = new();
    public Stop? single;
    public ColorF tint = ColorF.White;
    public Quaternion turn = Quaternion.Identity;
    public Vector2 size2;
    public Vector4 size4;
    public long big;
    public double precise;
    public int[] counts = [];
    public string title = "untitled";
    public float? limit;
    public float reach = float.PositiveInfinity;

    public int Count { get; set; }

    public Lane Side { get; set; } = Lane.Left;
}

internal sealed class Box : Component
{
    public Vector3 size = Vector3.One;
}

/// <summary>Two members whose names differ only in case.</summary>
internal sealed class Twins : Component
{
    public int level;

    public int Level { get; set; }
}

internal static class Fixtures
{
    /// <summary>
    /// Stop is not registered because it is plain data inside a component, not a component of its
    /// own.
    /// </summary>
    public static ComponentRegistry Registry() =>
        new ComponentRegistry().Register<PathPoint>().Register<Holder>().Register<Box>().Register<Twins>();
}
