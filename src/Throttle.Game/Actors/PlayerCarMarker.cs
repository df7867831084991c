using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Actors;

/// <summary>
/// The mark that tells the player's car from the traffic at a glance: a soft glowing ring on the road
/// under the car and a small chevron ahead of it, in a colour no traffic paint comes near. It rides on
/// the player object, so it follows whatever model the garage puts on the car, and has no collider.
/// </summary>
public static class PlayerCarMarker
{
    public const string Name = "PlayerMarker";

    /// <summary>The marker's colour, kept out of the traffic paints.</summary>
    public static ColorF SignatureColor { get; } = ColorF.FromHtml("#27E3D0");

    /// <summary>Adds the marker under the player object and returns it.</summary>
    public static SceneObject AddTo(SceneObject player)
    {
        // Just above the bottom of the car's box, which rests on the road.
        var box = player.GetComponent<BoxCollider>();
        var height = box == null ? 0.04f : box.Center.Y - box.Size.Y * 0.5f + 0.04f;
        var marker = player.CreateChild(Name, new Vector3(0f, height, 0f));
        var renderer = marker.AddComponent<MeshRenderer>();
        renderer.Mesh = Build();
        renderer.Material = new Material(Name, ColorF.White) { Unlit = true, Transparent = true, IgnoreFog = true };
        renderer.CastShadows = ShadowMode.Off;
        renderer.ReceiveShadows = false;
        return marker;
    }

    /// <summary>The ring (an oval around a car's footprint, fading outward) and the chevron, lying on y = 0.</summary>
    public static Mesh Build()
    {
        const int segments = 32;
        const float radiusX = 1.75f;
        const float radiusZ = 2.9f;
        const float band = 0.28f;
        const float fade = 0.45f;
        var b = new MeshBuilder(Name);
        var solid = new ColorF(SignatureColor.R, SignatureColor.G, SignatureColor.B, 0.75f);
        var clear = new ColorF(SignatureColor.R, SignatureColor.G, SignatureColor.B, 0f);
        var up = Vector3.UnitY;
        var first = b.VertexCount;
        for (var i = 0; i < segments; i++)
        {
            var angle = MathF.PI * 2f * i / segments;
            var dir = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            Vector3 At(float grow) => new(dir.X * (radiusX + grow), 0f, dir.Z * (radiusZ + grow));
            b.VertexColor = clear;
            b.AddVertex(At(-fade * 0.5f), up, Vector2.Zero);
            b.VertexColor = solid;
            b.AddVertex(At(0f), up, Vector2.Zero);
            b.AddVertex(At(band), up, Vector2.Zero);
            b.VertexColor = clear;
            b.AddVertex(At(band + fade), up, Vector2.Zero);
        }

        for (var i = 0; i < segments; i++)
        {
            var a = first + i * 4;
            var n = first + (i + 1) % segments * 4;
            for (var k = 0; k < 3; k++)
            {
                // Corners ordered to face up (clockwise seen from above, as the builder wants).
                b.AddTriangle(a + k, n + k, n + k + 1);
                b.AddTriangle(a + k, n + k + 1, a + k + 1);
            }
        }

        // A chevron on the road just ahead of the nose.
        b.VertexColor = solid;
        var tip = radiusZ + 1.3f;
        foreach (var side in new[] { -1f, 1f })
        {
            Level.SceneryMeshes.Face(b, up,
                new Vector3(0f, 0f, tip), new Vector3(side * 0.9f, 0f, tip - 0.8f),
                new Vector3(side * 0.9f, 0f, tip - 1.25f), new Vector3(0f, 0f, tip - 0.45f));
        }

        return b.ToMesh();
    }
}
