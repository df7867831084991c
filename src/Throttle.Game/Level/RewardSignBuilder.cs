using System.Numerics;
using Throttle.Engine.Assets;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Engine.UI;
using Throttle.Game.UI;

namespace Throttle.Game.Level;

/// <summary>
/// Lays out what a reward place shows: the zone painted on the road (its trigger box seen from above) and,
/// over it, the sign: a world canvas with a dark disc, the ring that fills and the three reward pictures.
/// The sign is 6.5 m across, to read from the follow camera high over the car.
/// </summary>
public static class RewardSignBuilder
{
    /// <summary>The zone a place gets when its level gives it no trigger box: a road's width, 8 m long.</summary>
    public static readonly Vector3 DefaultZoneSize = new(7f, 3f, 8f);

    /// <summary>Height of the sign's centre over the place, in metres.</summary>
    public const float SignHeight = 5.5f;

    /// <summary>Metres per canvas unit of the sign.</summary>
    public const float SignScale = 0.025f;

    public const float SignSize = 260f;

    private const float PictureSize = 150f;

    private static readonly ColorF Back = new(0.06f, 0.08f, 0.14f, 0.78f);
    private static readonly ColorF Track = new(1f, 1f, 1f, 0.22f);
    private static readonly ColorF Fill = new(1f, 0.82f, 0.2f, 1f);

    public static void Build(GiveRewardPlaceController place)
    {
        var owner = place.Owner;
        var zone = owner.GetComponent<BoxCollider>();
        if (zone == null)
        {
            zone = owner.AddComponent<BoxCollider>();
            zone.Size = DefaultZoneSize;
            zone.Center = new Vector3(0f, DefaultZoneSize.Y * 0.5f, 0f);
        }

        zone.IsTrigger = true;
        BuildZoneMarking(owner, zone, ZoneColor(place.rewardType));

        var signObject = owner.CreateChild("rewardCanvas", new Vector3(0f, SignHeight, 0f));
        signObject.Transform.LocalScale = new Vector3(SignScale);
        var canvas = signObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.World;
        RectTransform.Of(signObject).SizeDelta = new Vector2(SignSize);

        Element(signObject, "signBack", HudPictures.Marker, SignSize * 0.9f, Back, 0f);
        Element(signObject, "fillTrack", HudPictures.Ring, SignSize, Track, -1f);
        var fill = Element(signObject, "fillImg", HudPictures.Ring, SignSize, Fill, -2f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = (int)Origin360.Top;
        fill.FillClockwise = true;
        fill.FillAmount = 0f;

        place.rewardCanvas = canvas;
        place.fillImg = fill;
        place.moneyImg = Element(signObject, "moneyImg", HudPictures.Coin, PictureSize, ColorF.White, -3f);
        place.keyImg = Element(signObject, "keyImg", HudPictures.Key, PictureSize, ColorF.White, -3f);
        place.shieldImg = Element(signObject, "shieldImg", HudPictures.Shield, PictureSize, ColorF.White, -3f);
        signObject.AddComponent<RewardSignView>();
    }

    /// <summary>The colour of the zone on the road: gold for gold, sky blue for a key, violet for a shield charge.</summary>
    public static ColorF ZoneColor(RewardType type) => type switch
    {
        RewardType.Key => new ColorF(0.35f, 0.85f, 1f),
        RewardType.ShieldPart => new ColorF(0.62f, 0.5f, 1f),
        _ => new ColorF(1f, 0.82f, 0.2f),
    };

    /// <summary>An image of the sign; <paramref name="depth"/> (canvas units, towards the reader when negative) keeps the layers apart.</summary>
    private static Image Element(SceneObject sign, string name, Picture picture, float size, ColorF color, float depth)
    {
        var obj = sign.CreateChild(name, new Vector3(0f, 0f, depth));
        RectTransform.Of(obj).SizeDelta = new Vector2(size);
        var image = obj.AddComponent<Image>();
        image.Sprite = picture;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The zone's floor, lightly tinted, inside a bright border, a few centimetres over the road.</summary>
    private static void BuildZoneMarking(SceneObject owner, BoxCollider zone, ColorF color)
    {
        var size = zone.Size;
        var centre = zone.Center;
        var y = centre.Y - size.Y * 0.5f + 0.06f;
        var halfX = size.X * 0.5f;
        var halfZ = size.Z * 0.5f;
        const float border = 0.5f;
        var b = new MeshBuilder("RewardZone");
        b.VertexColor = color.WithAlpha(0.35f);
        FloorQuad(b, centre.X - halfX, centre.Z - halfZ, centre.X + halfX, centre.Z + halfZ, y);
        b.VertexColor = color.WithAlpha(0.9f);
        FloorQuad(b, centre.X - halfX, centre.Z - halfZ, centre.X + halfX, centre.Z - halfZ + border, y + 0.01f);
        FloorQuad(b, centre.X - halfX, centre.Z + halfZ - border, centre.X + halfX, centre.Z + halfZ, y + 0.01f);
        FloorQuad(b, centre.X - halfX, centre.Z - halfZ + border, centre.X - halfX + border, centre.Z + halfZ - border, y + 0.01f);
        FloorQuad(b, centre.X + halfX - border, centre.Z - halfZ + border, centre.X + halfX, centre.Z + halfZ - border, y + 0.01f);

        var marking = owner.CreateChild("zoneMarking");
        var renderer = marking.AddComponent<MeshRenderer>();
        renderer.Mesh = b.ToMesh();
        renderer.Material = new Material("RewardZone", ColorF.White) { Unlit = true, Transparent = true, DoubleSided = true };
        renderer.CastShadows = ShadowMode.Off;
        renderer.ReceiveShadows = false;
    }

    private static void FloorQuad(MeshBuilder b, float x0, float z0, float x1, float z1, float y) =>
        b.AddQuad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0));
}
