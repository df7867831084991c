using System.Collections;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Engine.Routines;
using Throttle.Engine.UI;
using Throttle.Game.Ads;

namespace Throttle.Game.UI.Splash;

/// <summary>
/// The first scene's loader: loads the game scene in the background behind <see cref="progress"/>, gives the ad
/// manager up to half a second to finish starting, and lets the game scene replace the splash.
/// </summary>
public sealed class SplashScreenController : Component
{
    /// <summary>Devices with less memory than this, in megabytes, draw at the lowest quality level.</summary>
    public const int LowMemoryMb = 3300;

    /// <summary>Where the background load holds until activation is allowed.</summary>
    public const float HeldProgress = 0.9f;

    public const float CatchUpSeconds = 0.4f;

    public const float AdsWaitSeconds = 0.5f;

    public const float FinishSeconds = 0.1f;

    public Slider? progress;
    public ShaderVariantCollection? shaderVariantCollection;
    public Text? txtLoading;

    /// <summary>The build index of the scene the splash opens.</summary>
    public int sceneToLoad = 1;

    protected override void Start()
    {
        if (Runtime.Device.SystemMemoryMb < LowMemoryMb)
        {
            RenderSettings.Of(Runtime).QualityLevel = RenderSettings.LowestQualityLevel;
            Log.Info("Low memory (" + Runtime.Device.SystemMemoryMb + " MB): drawing at the lowest quality level");
        }

        StartRoutine(LoadAsyncScene());
    }

    private IEnumerator LoadAsyncScene()
    {
        SetProgress(0f);
        shaderVariantCollection?.WarmUp(Runtime);
        var operation = Runtime.Scenes.LoadSceneAsync(sceneToLoad);
        operation.AllowSceneActivation = false;
        while (operation.Progress < HeldProgress)
        {
            SetProgress(operation.Progress);
            yield return Wait.NextFrame;
        }

        if (RookMobileAdsManager.Instance is { isInitialized: true })
        {
            yield return Wait.NextFrame;
        }
        else
        {
            Log.Info("The ad manager is not initialised yet; the splash waits half a second for it");
            progress?.TweenValue(HeldProgress, CatchUpSeconds);
            yield return Wait.Seconds(AdsWaitSeconds);
        }

        txtLoading?.Owner.SetActive(true);
        progress?.TweenValue(1f, FinishSeconds);
        operation.AllowSceneActivation = true;
    }

    private void SetProgress(float value)
    {
        if (progress != null)
        {
            progress.Value = value;
        }
    }
}
