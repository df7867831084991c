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

    /// <summary>The mesh's box in world space (empty at the object's position without a mesh).</summary>
    public Bounds Bounds => Mesh == null
        ? new Bounds(Transform.Position, default)
        : Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);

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
