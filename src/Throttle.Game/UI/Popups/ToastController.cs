using System.Collections;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Routines;
using Throttle.Engine.Tweening;
using Throttle.Engine.UI;

namespace Throttle.Game.UI.Popups;

/// <summary>
/// A short message strip that hides itself 3 s of game time after each show. The component sits above
/// the strip, so its hide routines outlive the strip being hidden: a second toast inside the first's
/// 3 s is cut short when those run out.
/// </summary>
public sealed class ToastController : Component
{
    public const float ShowSeconds = 3f;

    public const float CoinGrowSeconds = 1f;

    internal static ToastController? instance;

    public Text? txtMsg;

    /// <summary>A coin picture that can accompany the message.</summary>
    public SceneObject? imgCoins;

    /// <summary>The strip itself.</summary>
    public SceneObject? toast;

    /// <summary>The most recently started toast component, if it still exists.</summary>
    public static ToastController? Instance => instance.Exists() ? instance : null;

    public static void Show(string msg, bool isCoins)
    {
        var self = Instance;
        if (self == null)
        {
            return;
        }

        if (self.txtMsg != null)
        {
            self.txtMsg.Value = msg ?? string.Empty;
        }

        if (self.imgCoins != null)
        {
            self.imgCoins.SetActive(isCoins);
            if (isCoins)
            {
                self.imgCoins.Transform.LocalScale = Vector3.Zero;
                self.imgCoins.Transform.TweenScale(1f, CoinGrowSeconds);
            }
        }

        self.toast?.SetActive(true);
        self.StartRoutine(self.HideLater());
    }

    public static void Hide() => Instance?.toast?.SetActive(false);

    internal static void ResetStatics() => instance = null;

    // Made with the first scene like the other app-level popups, and like them it must outlive it.
    protected override void OnCreate() => Runtime.KeepAcrossScenes(Owner);

    protected override void Start() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private IEnumerator HideLater()
    {
        yield return Wait.Seconds(ShowSeconds);
        toast?.SetActive(false);
    }
}
