using System.Numerics;
using Throttle.Engine.Assets;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour multiplied with an optional main texture, lit by the scene's light
/// unless <see cref="Unlit"/>. Renderers share materials: changing one changes every renderer that
/// uses it; <see cref="Clone"/> makes a private copy.
/// </summary>
public sealed class Material
{
    public Material(string name = "Material")
    {
        Name = name;
    }

    public Material(string name, ColorF color, Picture? mainTexture = null)
    {
        Name = name;
        Color = color;
        MainTexture = mainTexture;
    }

    public string Name { get; set; }

    public ColorF Color { get; set; } = ColorF.White;

    public Picture? MainTexture { get; set; }

    /// <summary>How often the texture repeats across the mesh's texture coordinates.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Vector2 TextureOffset { get; set; }

    /// <summary>Ignores the light (still fogged): signs, markers, effects.</summary>
    public bool Unlit { get; set; }

    /// <summary>Blended by alpha and drawn after the opaque surfaces, back to front.</summary>
    public bool Transparent { get; set; }

    /// <summary>Draws both sides of every triangle.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Ignores the fog: things that must read clearly at any distance.</summary>
    public bool IgnoreFog { get; set; }

    /// <summary>Drawn blended after the opaque surfaces, back to front: marked transparent, or see-through in its colour.</summary>
    public bool IsBlended => Transparent || Color.A < 0.999f;

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => Name;
}
