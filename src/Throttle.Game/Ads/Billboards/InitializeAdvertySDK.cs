using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Game.Platform;

namespace Throttle.Game.Ads.Billboards;

/// <summary>
/// The minimal billboard start-up: gives the SDK a camera and starts it from the SDK's own stored settings,
/// without waiting for consent. The game uses <see cref="AdvertyInit"/>; this one serves a scene of its own.
/// </summary>
public sealed class InitializeAdvertySDK : Component
{
    /// <summary>The camera the SDK judges visibility from; the scene's main camera when not set.</summary>
    public Camera? GameCamera;

    protected override void Start()
    {
        if (!GameCamera.Exists())
        {
            GameCamera = Camera.MainOf(Runtime);
        }

        ServicePlatform.UseDesktop(Runtime);
        var sdk = ServicePlatform.Billboard;
        sdk.SetMainCamera(GameCamera);
        sdk.Init(new BillboardUserData(BillboardAgeSegment.Unknown, BillboardGender.Unknown));
    }
}
