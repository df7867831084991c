using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Engine.UI;

namespace Throttle.Game.Level;

/// <summary>
/// Draws a reward sign's world canvas in the 3D view: each image becomes a picture quad on its own object
/// (so hiding the image hides it), and a filled image is drawn as the wedge its fill amount leaves. The
/// wedges come from a shared set of steps, so a filling ring builds no mesh once each step was made.
/// </summary>
public sealed class RewardSignView : Component
{
    /// <summary>Steps of a drawn fill; a 2 s fill at 60 frames a second moves about one step a frame.</summary>
    public const int FillSteps = 120;

    private static readonly Dictionary<(int, int, bool, int), Mesh> FillMeshes = new();
    private static readonly Lock FillMeshesLock = new();
    private static readonly Mesh PictureQuad = BuildQuad();

    private readonly List<(Image Image, MeshRenderer Renderer, int Step)> filled = new();

    protected override void OnCreate()
    {
        foreach (var image in Owner.GetComponentsInChildren<Image>(includeInactive: true))
        {
            var size = RectTransform.Of(image.Owner).SizeDelta;
            var quad = image.Owner.CreateChild(image.Owner.Name + "Quad");
            quad.Transform.LocalScale = new Vector3(size.X, size.Y, 1f);
            var renderer = quad.AddComponent<MeshRenderer>();
            renderer.Material = new Material(image.Owner.Name, image.Color, image.Sprite)
            {
                Unlit = true,
                Transparent = true,
                DoubleSided = true,
                IgnoreFog = true,
            };
            renderer.CastShadows = ShadowMode.Off;
            renderer.ReceiveShadows = false;
            if (image.Type == ImageType.Filled)
            {
                filled.Add((image, renderer, -1));
            }
            else
            {
                renderer.Mesh = PictureQuad;
            }
        }

        SyncFills();
    }

    protected override void Start()
    {
        // In a mirrored level the sign would read back to front: mirror it once more.
        var scale = Transform.LossyScale;
        if (scale.X * scale.Y * scale.Z < 0f)
        {
            var local = Transform.LocalScale;
            Transform.LocalScale = new Vector3(-local.X, local.Y, local.Z);
        }
    }

    protected override void OnLateUpdate() => SyncFills();

    /// <summary>The fill wedge of a unit square image, at the fill's nearest step.</summary>
    public static Mesh FillMesh(Image image, out int step)
    {
        step = (int)MathF.Round(image.FillAmount * FillSteps);
        var key = ((int)image.FillMethod, image.FillOrigin, image.FillClockwise, step);
        lock (FillMeshesLock)
        {
            if (!FillMeshes.TryGetValue(key, out var mesh))
            {
                mesh = BuildFill(image.FillMethod, image.FillOrigin, image.FillClockwise, step / (float)FillSteps);
                FillMeshes[key] = mesh;
            }

            return mesh;
        }
    }

    private void SyncFills()
    {
        for (var i = 0; i < filled.Count; i++)
        {
            var (image, renderer, step) = filled[i];
            var wanted = (int)MathF.Round(image.FillAmount * FillSteps);
            if (wanted == step)
            {
                continue;
            }

            renderer.Mesh = FillMesh(image, out var made);
            filled[i] = (image, renderer, made);
        }
    }

    private static Mesh BuildFill(FillMethod method, int origin, bool clockwise, float amount)
    {
        Span<Vector2> points = stackalloc Vector2[Image.MaxFillPoints];
        var count = Image.ComputeFillShape(ImageType.Filled, method, origin, amount, clockwise, points);
        var b = new MeshBuilder("RewardFill");
        for (var i = 0; i < count; i++)
        {
            var p = points[i];
            b.AddVertex(new Vector3(p.X - 0.5f, p.Y - 0.5f, 0f), -Vector3.UnitZ, new Vector2(p.X, 1f - p.Y));
        }

        for (var i = 1; i + 1 < count; i++)
        {
            b.AddTriangle(0, i, i + 1);
        }

        return b.ToMesh();
    }

    // A unit square in the canvas plane; a picture's first row is its top.
    private static Mesh BuildQuad()
    {
        var b = new MeshBuilder("RewardPicture");
        b.AddQuad(new Vector3(-0.5f, -0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(0.5f, -0.5f, 0f),
            new Vector2(0f, 1f), new Vector2(1f, 0f));
        return b.ToMesh();
    }
}
