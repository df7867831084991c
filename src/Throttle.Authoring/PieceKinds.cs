/*
 * Recognises level pieces from a fixed table and says which components each kind needs, with
 * starting values for them. A caller hands an object to Of, which tests it against the table, or
 * reads the table directly. The small factories Trigger and Look build the entries; the values
 * they are given stay inside a callback and touch nothing until a caller runs it on a component.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Actors;
using Throttle.Game.Actors.Traffic;
using Throttle.Game.Ads.Billboards;
using Throttle.Game.Level;

namespace Throttle.Authoring;

/// <summary>
/// The kinds of level pieces by what they need to work in the game: the collider the game's triggers rely
/// on and the look (renderer and prop) the piece is drawn with. A kind is known from a tag or a component,
/// and each need comes with the values the shipped levels give it.
/// </summary>
public static class PieceKinds
{
    /// <summary>
    /// Defaults casts its argument in the entries built by Trigger and Look, so hand it an instance
    /// of the Component type named beside it. The bare MeshRenderer entries carry an empty callback
    /// because they have no values to set.
    /// </summary>
    public sealed record Need(Type Component, string? Child, Action<Component> Defaults);

    public sealed record Kind(string Name, Func<SceneObject, bool> Matches, IReadOnlyList<Need> Needs);

    /// <summary>
    /// Order matters: an object that fits two kinds, say one tagged "coin" that also has a
    /// PathPoint, is taken as the earlier one, here a coin.
    /// </summary>
    public static IReadOnlyList<Kind> All { get; } =
    [
        new("coin", o => o.CompareTag("coin") || o.GetComponent<Coin>() != null,
        [
            Trigger<SphereCollider>(s => s.Radius = 1.2f),
            new(typeof(MeshRenderer), "Model", _ => { }),
            Look("Model", PropShape.Coin, new Vector3(1.7f, 0.34f, 1.7f), new ColorF(1f, 0.8f, 0.12f), moves: false),
        ]),
        new("path point", o => o.CompareTag("PathPoint") || o.GetComponent<PathPoint>() != null,
        [
            new(typeof(MeshRenderer), null, _ => { }),
            Look(null, PropShape.Arrow, new Vector3(2.8f, 0.02f, 3.2f), new ColorF(0.97f, 0.97f, 0.93f), moves: false, shadows: false),
        ]),
        new("game-over zone", o => o.CompareTag("gameOver"), [Trigger<BoxCollider>(b => b.Size = new Vector3(3.5f, 4f, 6.5f))]),
        new("traffic route point", o => o.CompareTag("OtherCarPathPoint") || o.GetComponent<ObstacleCarPathPoint>() != null,
            [Trigger<BoxCollider>(b => b.Size = new Vector3(4f, 3f, 4f))]),
        new("spawner zone", o => o.GetComponent<SpawnOtherCarTrigger>() != null, [Trigger<BoxCollider>(b => b.Size = new Vector3(14f, 4f, 3f))]),
        new("reward place", o => o.GetComponent<GiveRewardPlaceController>() != null,
            [Trigger<BoxCollider>(b => (b.Size, b.Center) = (new Vector3(7f, 3f, 8f), new Vector3(0f, 1.5f, 0f)))]),
        new("key", o => o.CompareTag("key"),
        [
            Trigger<SphereCollider>(s => s.Radius = 1.3f),
            Look(null, PropShape.Box, new Vector3(0.5f, 0.9f, 0.15f), new ColorF(1f, 0.8f, 0.1f), moves: true),
        ]),
        new("cooling pick-up", o => o.CompareTag("cooling"),
        [
            Trigger<SphereCollider>(s => s.Radius = 1.6f),
            Look(null, PropShape.Cylinder, new Vector3(1.2f, 1.2f, 1.2f), new ColorF(0.3f, 0.85f, 1f, 0.9f), moves: true),
        ]),
        new("billboard board", o => o.GetComponent<BillboardBoard>() != null, [new(typeof(MeshRenderer), null, _ => { })]),
        new("billboard unit", o => o.GetComponent<InPlayUnit>() != null, [new(typeof(MeshRenderer), null, _ => { })]),
    ];

    /// <summary>
    /// Gives null for an object that no entry recognises, so callers must allow for plain scenery.
    /// </summary>
    public static Kind? Of(SceneObject obj) => All.FirstOrDefault(k => k.Matches(obj));

    /// <summary>
    /// Sets IsTrigger before the size callback runs, so the callback supplies dimensions alone.
    /// </summary>
    private static Need Trigger<T>(Action<T> size)
        where T : Collider => new(typeof(T), null, c =>
        {
            var collider = (T)c;
            collider.IsTrigger = true;
            size(collider);
        });

    /// <summary>
    /// A null child is passed through unchanged, as in the key's entry, while the coin names
    /// "Model".
    /// </summary>
    private static Need Look(string? child, PropShape shape, Vector3 size, ColorF color, bool moves, bool shadows = true) =>
        new(typeof(LevelProp), child, c =>
        {
            var prop = (LevelProp)c;
            prop.shape = shape;
            prop.size = size;
            prop.color = color;
            // The flag is stored inverted: moves true, as for keys, gives isStatic false.
            prop.isStatic = !moves;
            prop.castShadows = shadows;
        });
}
