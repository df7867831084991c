using Throttle.Engine.Core;

namespace Throttle.Engine.Rendering;

/// <summary>
/// Draws a mesh at its object's transform with a material. When the mesh carries no parts, only
/// the first material is used.
/// </summary>
public sealed class MeshRenderer : Component
{
    private static readonly Material FallbackMaterial = new("Default");

    internal int RegistryIndex = -1;

    public Mesh? Mesh { get; set; }

    /// <summary>The materials, shared with whoever else holds them.</summary>
    public Material[] Materials { get; set; } = [FallbackMaterial];

    /// <summary>The first material; setting it replaces the whole list with this one.</summary>
    public Material Material
    {
        get => Materials.Length > 0 ? Materials[0] : FallbackMaterial;
        set => Materials = [value];
    }

    public ShadowMode CastShadows { get; set; } = ShadowMode.On;

    /// <summary>Ground shadows of other objects may fall on this one (it counts as ground for them).</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>
    /// Set by content whose object never moves once its level is built (scenery, roads, ground): the renderer
    /// may draw it merged with other static renderers of an equal material. Destroying or hiding it is fine;
    /// moving it is not.
    /// </summary>
    public bool IsStatic { get; set; }

    private Bounds cachedBounds;
    private Mesh? boundsMesh;
    private int boundsMeshVersion = -1;
    private long boundsTransformVersion = -1;

    /// <summary>
    /// The mesh's box in world space (empty at the object's position without a mesh). Kept until the object,
    /// an ancestor or the mesh changes, so the boxes of scenery that never moves are worked out once.
    /// </summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            var version = Transform.Version;
            if (mesh == null)
            {
                boundsMesh = null;
                return new Bounds(Transform.Position, default);
            }

            if (!ReferenceEquals(mesh, boundsMesh) || mesh.Version != boundsMeshVersion || version != boundsTransformVersion)
            {
                cachedBounds = mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
                boundsMesh = mesh;
                boundsMeshVersion = mesh.Version;
                boundsTransformVersion = version;
            }

            return cachedBounds;
        }
    }

    /// <summary>True when it takes part in drawing this frame.</summary>
    public bool IsVisible => IsActiveAndEnabled && Mesh != null && CastShadows != ShadowMode.ShadowsOnly;

    /// <summary>Gives this renderer a private copy of its first material and returns it.</summary>
    public Material MakeMaterialUnique()
    {
        var copy = Material.Clone();
        if (Materials.Length <= 1)
        {
            Materials = [copy];
        }
        else
        {
            var list = (Material[])Materials.Clone();
            list[0] = copy;
            Materials = list;
        }

        return copy;
    }

    protected internal override void OnEnable() => RenderingSystem.Of(Runtime).Register(this);

    protected internal override void OnDisable() => RenderingSystem.Of(Runtime).Unregister(this);
}
