using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Game.Level;

namespace Throttle.Game.Ads.Billboards;

/// <summary>
/// The look of a billboard: two posts standing on the object's origin, a frame <see cref="width"/> by
/// <see cref="height"/> metres whose bottom is <see cref="clearance"/> above the ground, and the face of each ad
/// unit below the board, laid into the frame's front (the object's -Z side). Built by code on creation into the
/// object's renderer and the units' renderers; the slot above decides when they are drawn. It has no collider.
/// </summary>
public sealed class BillboardBoard : Component
{
    private const float Depth = 0.4f;
    private const float Rim = 0.3f;
    private const float PostSize = 0.45f;

    public float width = 10f;
    public float height = 5f;
    public float clearance = 3f;
    public ColorF frameColor = new(0.93f, 0.93f, 0.95f);
    public ColorF postColor = new(0.32f, 0.34f, 0.38f);

    protected override void OnCreate()
    {
        if (!(width > 1f && height > 1f && clearance >= 0f) || !float.IsFinite(width + height + clearance))
        {
            throw new InvalidOperationException($"Billboard '{Owner.Path}' needs a width and height above 1 m and a clearance of 0 or more, has {width} by {height} at {clearance}.");
        }

        var renderer = GetComponent<MeshRenderer>() ?? Owner.AddComponent<MeshRenderer>();
        renderer.Mesh = Frame(width, height, clearance, frameColor, postColor);
        renderer.Material = SceneryMeshes.Lit;

        var face = Face(width - 2f * Rim, height - 2f * Rim);
        foreach (var unit in Owner.GetComponentsInChildren<InPlayUnit>(includeInactive: true))
        {
            unit.Transform.LocalPosition = new Vector3(0f, clearance + height * 0.5f, -Depth * 0.5f - 0.02f);
            unit.Transform.LocalRotation = Quaternion.Identity;
            var faceRenderer = unit.faceRenderer.Exists() ? unit.faceRenderer : unit.GetComponent<MeshRenderer>() ?? unit.Owner.AddComponent<MeshRenderer>();
            faceRenderer.Mesh = face;
            faceRenderer.CastShadows = ShadowMode.Off;
            if (unit.Advert == null)
            {
                faceRenderer.Enabled = false;
            }
        }
    }

    /// <summary>Posts, the board's back and the rim around the face, in one mesh.</summary>
    public static Mesh Frame(float width, float height, float clearance, ColorF frame, ColorF post)
    {
        var b = new MeshBuilder("BillboardFrame");
        var top = clearance + height;
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * width * 0.3f;
            SceneryMeshes.Block(b, post, new Vector3(x - PostSize * 0.5f, 0f, Depth * 0.5f), new Vector3(x + PostSize * 0.5f, top - 0.2f, Depth * 0.5f + PostSize));
        }

        var half = width * 0.5f;
        SceneryMeshes.Block(b, SceneryMeshes.Shade(frame, 0.55f), new Vector3(-half, clearance, -Depth * 0.5f), new Vector3(half, top, Depth * 0.5f));
        var front = -Depth * 0.5f - 0.06f;
        SceneryMeshes.Block(b, frame, new Vector3(-half, clearance, front), new Vector3(half, clearance + Rim, -Depth * 0.5f));
        SceneryMeshes.Block(b, frame, new Vector3(-half, top - Rim, front), new Vector3(half, top, -Depth * 0.5f));
        SceneryMeshes.Block(b, frame, new Vector3(-half, clearance, front), new Vector3(-half + Rim, top, -Depth * 0.5f));
        SceneryMeshes.Block(b, frame, new Vector3(half - Rim, clearance, front), new Vector3(half, top, -Depth * 0.5f));
        // A walkway under the face, as big roadside boards carry.
        SceneryMeshes.Block(b, post, new Vector3(-half, clearance - 0.12f, -Depth * 0.5f - 0.6f), new Vector3(half, clearance, Depth * 0.5f));
        return b.ToMesh();
    }

    /// <summary>The ad's face: one quad facing -Z, centred on the unit, the picture upright.</summary>
    public static Mesh Face(float width, float height)
    {
        var b = new MeshBuilder("BillboardFace");
        var w = width * 0.5f;
        var h = height * 0.5f;
        b.AddQuad(new Vector3(-w, -h, 0f), new Vector3(-w, h, 0f), new Vector3(w, h, 0f), new Vector3(w, -h, 0f), Vector2.Zero, Vector2.One);
        return b.ToMesh();
    }
}
