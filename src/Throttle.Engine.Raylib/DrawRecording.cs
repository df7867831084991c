using System.Numerics;
using Raylib_cs;

namespace Throttle.Engine.Raylib;

/// <summary>
/// What the 3D pass handed to raylib in one frame, in raylib's own terms (GPU meshes, model matrices, texture
/// ids, uniform values, immediate-mode vertices), so the same frame can be drawn again with plain raylib calls
/// and the two costs compared. Filled only while <see cref="SceneRenderer.Recording"/> is set.
/// </summary>
internal sealed class DrawRecording
{
    public List<RecordedCamera> Cameras { get; } = new();

    public void Clear()
    {
        Cameras.Clear();
    }
}

/// <summary>One camera's part of a recorded frame: its view, the scene-wide uniforms and the draws in order.</summary>
internal sealed class RecordedCamera
{
    public Camera3D View { get; init; }

    public float Near { get; init; }

    public float Far { get; init; }

    /// <summary>The colour cleared to before drawing, or null when this camera drew over the one before.</summary>
    public Color? Clear { get; init; }

    public Vector3 LightDirection { get; init; }

    public Vector3 LightColor { get; init; }

    public Vector3 Ambient { get; init; }

    public Vector3 FogColor { get; init; }

    public Vector3 FogParameters { get; init; }

    public int FogMode { get; init; }

    public List<RecordedDraw> Draws { get; } = new();
}

internal enum RecordedKind
{
    /// <summary>One <c>DrawMesh</c>.</summary>
    Mesh,

    /// <summary>One <c>DrawMeshInstanced</c> of <see cref="RecordedDraw.Transforms"/>.</summary>
    Instanced,

    /// <summary>Immediate-mode vertices drawn as one batch (the sky, ground shadows, a trail).</summary>
    Geometry,

    /// <summary>A particle system's billboards, drawn as one batch.</summary>
    Billboards,
}

/// <summary>One GPU draw of a recorded frame with the state it was drawn in.</summary>
internal sealed class RecordedDraw
{
    public RecordedKind Kind { get; init; }

    /// <summary>Alpha-blended with depth writes off (shadows, transparent meshes, trails, particles).</summary>
    public bool Blended { get; init; }

    // Meshes.
    public Mesh Mesh { get; init; }

    public Matrix4x4[] Transforms { get; init; } = [];

    public uint Texture { get; init; }

    public Color Color { get; init; }

    public Vector4 UvTransform { get; init; }

    public Vector4 Region { get; init; }

    public int Unlit { get; init; }

    public int Fog { get; init; }

    public bool Mirrored { get; init; }

    public bool DoubleSided { get; init; }

    // Immediate geometry.
    public DrawMode Mode { get; init; }

    /// <summary>Drawn with the depth test off (the sky).</summary>
    public bool NoDepth { get; init; }

    public List<RecordedVertex> Vertices { get; } = new();

    // Billboards.
    public Texture2D BillboardTexture { get; init; }

    public bool Additive { get; init; }

    public List<RecordedBillboard> Billboards { get; } = new();
}

internal readonly record struct RecordedVertex(Vector3 Position, Vector2 Uv, Color Color);

internal readonly record struct RecordedBillboard(Vector3 Position, float Size, float Rotation, Color Color);
