/*
 * Turns an effect name into a particle template, or null when the name is not known. Smoke looks
 * its name up in a table of looks, while UpgradeAura splits its name into a rarity and a level and
 * scales the sparks by the level. GameContent.FindTemplate strips the "Smokes/" or "Effects/"
 * prefix before calling them and keeps each template made, so the methods here build a new object
 * tree per call and cache nothing.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Game.Actors;

namespace Throttle.Game.Scenes;

/// <summary>The exhaust smokes and the upgrade auras, made by code as particle templates.</summary>
public static class GameEffects
{
    /// <summary>
    /// One entry serves both the exhaust effect and the garage icon, which reads its two colours
    /// through TryGetSmokeColours. Keys are case-sensitive, and Size is the largest starting size
    /// of a puff.
    /// </summary>
    private static readonly Dictionary<string, (ColorF First, ColorF Second, ParticleBlend Blend, float Size)> Smokes =
        new(StringComparer.Ordinal)
        {
            ["Normal"] = (new ColorF(0.78f, 0.78f, 0.8f, 0.7f), new ColorF(0.6f, 0.6f, 0.63f, 0.6f), ParticleBlend.Alpha, 0.55f),
            ["Fire"] = (ColorF.FromHtml("#FFB020"), ColorF.FromHtml("#F0401A"), ParticleBlend.Additive, 0.6f),
            ["Rainbow"] = (ColorF.FromHtml("#FF4FA0"), ColorF.FromHtml("#40C8FF"), ParticleBlend.Alpha, 0.6f),
            ["Hearts"] = (ColorF.FromHtml("#FF5C8A"), ColorF.FromHtml("#FF9DB8"), ParticleBlend.Alpha, 0.5f),
            ["Stars"] = (ColorF.FromHtml("#FFE14D"), ColorF.FromHtml("#FFF6C0"), ParticleBlend.Additive, 0.45f),
            ["Lightning"] = (ColorF.FromHtml("#9FE6FF"), ColorF.FromHtml("#4C7DFF"), ParticleBlend.Additive, 0.45f),
            ["Bubbles"] = (new ColorF(0.75f, 0.95f, 1f, 0.55f), new ColorF(0.55f, 0.85f, 1f, 0.45f), ParticleBlend.Alpha, 0.5f),
            ["Neon"] = (ColorF.FromHtml("#FF3CF0"), ColorF.FromHtml("#3CFFE0"), ParticleBlend.Additive, 0.5f),
        };

    /// <summary>
    /// Keys must equal the part of an aura name before "Level", case included: "epicLevel3" finds
    /// nothing.
    /// </summary>
    private static readonly Dictionary<string, ColorF> RarityColours = new(StringComparer.Ordinal)
    {
        ["Common"] = ColorF.FromHtml("#C9D3DC"),
        ["Rare"] = ColorF.FromHtml("#5AB0FF"),
        ["Epic"] = ColorF.FromHtml("#C07BFF"),
        ["Legendary"] = ColorF.FromHtml("#FFC84A"),
    };

    /// <summary>
    /// Gives GameContent.FindPicture the colours for a smoke icon without building a particle
    /// system; an unknown name returns false with both colours at default.
    /// </summary>
    public static bool TryGetSmokeColours(string name, out ColorF first, out ColorF second)
    {
        if (Smokes.TryGetValue(name, out var s))
        {
            (first, second) = (s.First, s.Second);
            return true;
        }

        (first, second) = (default, default);
        return false;
    }

    /// <summary>The exhaust smoke of that name, blowing backwards (-Z) from the exhaust; null when unknown.</summary>
    public static Template? Smoke(string name)
    {
        if (!Smokes.TryGetValue(name, out var s))
        {
            return null;
        }

        var root = new SceneObject("Smoke" + name);
        root.Transform.LocalRotation = Rotations.FromEuler(0f, 180f, 0f);
        var particles = root.AddComponent<ParticleSystem>();
        particles.EmissionRate = 28f;
        particles.StartLifetime = new FloatRange(0.45f, 0.8f);
        particles.StartSpeed = new FloatRange(1.5f, 3f);
        // Puffs start at 70 to 100% of the entry's size, 0.42 to 0.6 for "Fire", before the size
        // curve below scales them from 0.6 up to 2.2 times.
        particles.StartSize = new FloatRange(s.Size * 0.7f, s.Size);
        particles.StartColor = s.First;
        particles.StartColorAlternative = s.Second;
        particles.SizeOverLifetime = new ParticleCurve(0.6f, 2.2f);
        particles.ColorOverLifetime = ColorGradient.FadeOut;
        particles.ShapeAngle = 12f;
        particles.ShapeRadius = 0.12f;
        particles.SimulationSpace = ParticleSimulationSpace.World;
        particles.GravityModifier = -0.05f;
        particles.Drag = 1.5f;
        // Leaves room at the top rate set below: 60 puffs a second living at most 0.8 s make 48 at
        // once.
        particles.MaxParticles = 64;
        particles.Blend = s.Blend;

        // Under the player's car the puffs thicken with the speed, from a trickle at a standstill.
        var rate = root.AddComponent<ParticleRateBaseOnSpeed>();
        rate.particleSystem = particles;
        rate.maxSpeed = ParticleRateBaseOnSpeed.FullRateSpeed;
        rate.minRate = 10f;
        rate.maxRate = 60f;
        return new Template(root);
    }

    /// <summary>
    /// The glow of an upgraded car, "Rarity" + "Level" + n ("EpicLevel3"): sparks in the rarity's colour,
    /// more of them at higher levels; null for a name of another form.
    /// </summary>
    public static Template? UpgradeAura(string name)
    {
        // "EpicLevel3" gives at = 4, the rarity "Epic" and the level 3. The test for at <= 0 must
        // come first: it rejects a name without "Level" (-1), which would make the slice throw,
        // and one with no rarity before it (0). "EpicLevel" and "EpicLevel0" fail on the number.
        var at = name.IndexOf("Level", StringComparison.Ordinal);
        if (at <= 0 || !RarityColours.TryGetValue(name[..at], out var colour)
            || !int.TryParse(name[(at + "Level".Length)..], out var level) || level < 1)
        {
            return null;
        }

        var root = new SceneObject("Aura" + name);
        root.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
        root.Transform.LocalRotation = Rotations.FromEuler(-90f, 0f, 0f);
        var particles = root.AddComponent<ParticleSystem>();
        // Level 3 emits 6 + 15 = 21 sparks a second. For speed and size the level lifts only the
        // upper bound, to 2.2 and 0.31 at level 3, so the ranges stay in order.
        particles.EmissionRate = 6f + level * 5f;
        particles.StartLifetime = new FloatRange(0.5f, 0.9f);
        particles.StartSpeed = new FloatRange(0.8f, 1.6f + level * 0.2f);
        particles.StartSize = new FloatRange(0.12f, 0.22f + level * 0.03f);
        particles.StartColor = colour;
        particles.StartColorAlternative = ColorF.White;
        particles.ColorOverLifetime = ColorGradient.FadeOut;
        particles.SizeOverLifetime = new ParticleCurve(1f, 0.3f);
        particles.ShapeAngle = 20f;
        particles.ShapeRadius = 1.4f;
        particles.SimulationSpace = ParticleSimulationSpace.World;
        // Enough up to level 20, where 106 sparks a second living at most 0.9 s make about 95.
        particles.MaxParticles = 96;
        particles.Blend = ParticleBlend.Additive;
        return new Template(root);
    }
}
