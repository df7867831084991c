using System.Numerics;
using Throttle.Engine.Assets;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Game.Platform;

namespace Throttle.Game.Ads.Billboards;

/// <summary>
/// An ad unit of the billboard SDK: a face that the SDK fills with an ad while the unit's object is active.
/// The face renderer stays off until an ad arrives, so an empty unit draws nothing.
/// </summary>
public sealed class InPlayUnit : Component
{
    private static readonly Dictionary<Picture, Material> Materials = new();
    private static readonly Lock MaterialsLock = new();

    /// <summary>Names the unit to the SDK (its reports and its no-fill list); the object's name when empty.</summary>
    public string unitId = "";

    /// <summary>Where the ad is drawn; the unit's own renderer when not set.</summary>
    public MeshRenderer? faceRenderer;

    /// <summary>The ad the unit shows, or none yet.</summary>
    public Picture? Advert { get; private set; }

    public string Id => unitId.Length > 0 ? unitId : Owner.Name;

    /// <summary>Puts <paramref name="advert"/> on the face and switches the face on (the SDK's delivery).</summary>
    public void ShowAdvert(Picture advert)
    {
        ArgumentNullException.ThrowIfNull(advert);
        Advert = advert;
        if (!faceRenderer.Exists())
        {
            return;
        }

        faceRenderer.Material = MaterialOf(advert);
        faceRenderer.Enabled = true;

        // A mirrored level would show the advert back to front; the unit mirrors itself back.
        var mirrored = Transform.Parent is { } parent && parent.LocalToWorldMatrix.GetDeterminant() < 0f;
        Transform.LocalScale = new Vector3(mirrored ? -1f : 1f, 1f, 1f);
    }

    protected override void OnCreate()
    {
        if (!faceRenderer.Exists())
        {
            faceRenderer = GetComponent<MeshRenderer>();
        }

        if (Advert == null && faceRenderer.Exists())
        {
            faceRenderer.Enabled = false;
        }
    }

    protected override void OnEnable() => ServicePlatform.Billboard.UnitActivated(this);

    protected override void OnDisable() => ServicePlatform.Billboard.UnitDeactivated(this);

    // One material per advert, shared by every face that shows it. Unlit and clear of the fog: the face glows as a backlit board does.
    private static Material MaterialOf(Picture advert)
    {
        lock (MaterialsLock)
        {
            if (!Materials.TryGetValue(advert, out var material))
            {
                material = new Material("Billboard " + advert.Name, Engine.Mathematics.ColorF.White, advert) { Unlit = true, IgnoreFog = true };
                Materials[advert] = material;
            }

            return material;
        }
    }
}
