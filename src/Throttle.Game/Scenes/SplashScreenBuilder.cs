using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Engine.Scenes;
using Throttle.Engine.UI;
using Throttle.Game.UI.Fitting;
using Throttle.Game.UI.Popups;
using Throttle.Game.UI.Splash;

namespace Throttle.Game.Scenes;

/// <summary>
/// Lays out the first scene's splash (the backdrop, the emblem, the game's name, the loading bar and its caption)
/// and the busy overlay that scene reloads show (a dimmed screen with a spinner).
/// </summary>
public static class SplashScreenBuilder
{
    public const string GameTitle = "Throttle";

    /// <summary>Above every popup and the input blocker.</summary>
    public const int LoadingSortOrder = PopupBuilder.InputBlockerSortOrder + 100;

    private static readonly ColorF Gold = new(1f, 0.82f, 0.2f);
    private static readonly ColorF Ink = new(0.05f, 0.07f, 0.13f, 0.92f);
    private static readonly ColorF BarBack = new(0f, 0f, 0f, 0.4f);

    /// <summary>
    /// The splash canvas in <paramref name="scene"/>, with its loader disabled until the first scene starts it. The
    /// caption follows its term once the texts are loaded, which happens after the scene is built.
    /// </summary>
    public static SplashScreenController BuildSplash(Scene scene)
    {
        var root = PopupBuilder.CreateCanvasRoot("SplashCanvas", 0);
        var canvas = root.GetComponent<Canvas>()!;
        root.AddComponent<CanvasFitScreenSizeController>().canvasScaler = canvas;

        UiBuild.FullScreen(root, "imgBackdrop", ColorF.White, catchesTaps: false).Sprite = SplashPictures.Backdrop;

        var emblem = UiBuild.Picture(root, "imgEmblem", SplashPictures.Emblem, new Vector2(0f, 230f), 640f);
        emblem.RaycastTarget = false;

        var title = PopupBuilder.CreateText(root, "txtTitle", new Vector2(0f, -260f), new Vector2(1000f, 220f), 190f, Gold);
        title.Value = GameTitle;
        title.SetOutline(Ink, 8f);

        var progress = UiBuild.ProgressBar(root, "progress", new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(720f, 46f), BarBack, Gold);
        var loading = PopupBuilder.CreateText(root, "txtLoading", Vector2.Zero, new Vector2(720f, 80f), 52f, ColorF.White);
        UiBuild.At(loading, new Vector2(0.5f, 0f), new Vector2(0f, 390f));
        UiBuild.Translated(loading, "UI/Loading");
        loading.SetOutline(Ink, 4f);
        loading.Owner.SetActive(false);

        var controller = root.AddComponent<SplashScreenController>();
        controller.progress = progress;
        controller.txtLoading = loading;
        controller.shaderVariantCollection = new ShaderVariantCollection();
        controller.sceneToLoad = GameScenes.GameSceneIndex;
        controller.Enabled = false;
        scene.Add(root);
        return controller;
    }

    /// <summary>The busy overlay in <paramref name="scene"/>; the first one hides itself and stays for the run.</summary>
    public static LoadingCanvas BuildLoadingCanvas(Scene scene)
    {
        var root = PopupBuilder.CreateCanvasRoot(nameof(LoadingCanvas), LoadingSortOrder);
        var dim = PopupBuilder.CreateDimBackground(root, "imgDim");
        dim.Owner.GetComponent<CanvasGroup>()!.Alpha = 0.55f;

        var safeArea = PopupBuilder.CreateElement(root, "panelSafeArea");
        RectTransform.Of(safeArea).Stretch();
        var fitter = root.AddComponent<CanvasIphoneXSupport>();
        fitter.canvasScaler = root.GetComponent<Canvas>();
        fitter.panelSafeArea = RectTransform.Of(safeArea);

        var spinner = UiBuild.Picture(safeArea, "imgSpinner", SplashPictures.Spinner, Vector2.Zero, 180f);
        spinner.RaycastTarget = false;
        spinner.Color = Gold;
        spinner.Owner.AddComponent<BusySpinner>();

        var overlay = root.AddComponent<LoadingCanvas>();
        scene.Add(root);
        return overlay;
    }
}
