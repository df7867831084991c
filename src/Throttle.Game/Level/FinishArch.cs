using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Level;

/// <summary>
/// The arch over the finish: two striped posts <see cref="width"/> apart (centre to centre) across the
/// object's x axis, standing on its origin, and a chequered banner between their tops, drawn as one static
/// mesh. It has no collider: the car drives under it to the finish point.
/// </summary>
public sealed class FinishArch : Component
{
    public float width = 13.2f;
    public float height = 6f;
    public ColorF postColor = new(0.95f, 0.95f, 0.95f);
    public ColorF stripeColor = new(0.85f, 0.12f, 0.1f);

    protected override void OnCreate()
    {
        if (!(width > 0f && height > 2f) || !float.IsFinite(width + height))
        {
            throw new InvalidOperationException($"Finish arch '{Owner.Path}' needs a positive width and a height above 2 m, has {width} by {height}.");
        }

        var renderer = GetComponent<MeshRenderer>() ?? Owner.AddComponent<MeshRenderer>();
        renderer.Mesh = Build(width, height, postColor, stripeColor);
        renderer.Material = SceneryMeshes.Lit;
        renderer.IsStatic = true;
    }

    public static Mesh Build(float width, float height, ColorF post, ColorF stripe)
    {
        var b = new MeshBuilder("FinishArch");
        const float postSize = 0.6f;
        const float bannerHeight = 1.6f;
        const float bannerDepth = 0.3f;
        var half = width * 0.5f;
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * half;
            SceneryMeshes.Block(b, post, new Vector3(x - postSize * 0.5f, 0f, -postSize * 0.5f), new Vector3(x + postSize * 0.5f, height, postSize * 0.5f));
            for (var y = 0.6f; y < height - bannerHeight - 0.4f; y += 1.4f)
            {
                SceneryMeshes.Block(b, stripe, new Vector3(x - postSize * 0.5f - 0.02f, y, -postSize * 0.5f - 0.02f),
                    new Vector3(x + postSize * 0.5f + 0.02f, y + 0.6f, postSize * 0.5f + 0.02f));
            }

            SceneryMeshes.Block(b, stripe, new Vector3(x - 0.45f, height, -0.45f), new Vector3(x + 0.45f, height + 0.2f, 0.45f));
        }

        // The banner: a slate board with two rows of chequers on both faces (slate, not black, so it stays a
        // colour when the finish view sees it from its shaded side).
        var left = -half - postSize * 0.5f;
        var right = half + postSize * 0.5f;
        var bottom = height - bannerHeight;
        SceneryMeshes.Block(b, new ColorF(0.24f, 0.26f, 0.34f), new Vector3(left, bottom, -bannerDepth * 0.5f), new Vector3(right, height, bannerDepth * 0.5f));
        var squares = Math.Max(2, (int)MathF.Round((right - left) / (bannerHeight * 0.5f)));
        var square = (right - left) / squares;
        for (var row = 0; row < 2; row++)
        {
            for (var i = row % 2; i < squares; i += 2)
            {
                var x0 = left + i * square;
                var y0 = bottom + row * bannerHeight * 0.5f;
                foreach (var face in new[] { -1f, 1f })
                {
                    var z = face * (bannerDepth * 0.5f + 0.01f);
                    SceneryMeshes.Block(b, new ColorF(0.96f, 0.96f, 0.96f), new Vector3(x0, y0, MathF.Min(z, z - face * 0.03f)),
                        new Vector3(x0 + square, y0 + bannerHeight * 0.5f, MathF.Max(z, z - face * 0.03f)));
                }
            }
        }

        return b.ToMesh();
    }
}
