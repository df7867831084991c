/*
 * Gives component tests a small running game to place their elements in. The constructor loads the
 * scene before it creates the canvas, Element hangs a rectangle under that canvas or a given
 * parent, and Button builds a clickable element on top of Element. Tap then goes through the
 * host's input at the element's place on screen, so a test exercises the same hit testing as a
 * player.
 */
using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Hosting;
using Throttle.Engine.UI;
using Throttle.Game.Scenes;

namespace Throttle.Game.Tests.UI.Components;

/// <summary>
/// A headless host on a window of the given size with one empty scene, a screen canvas matched half by width and
/// half by height, and the game's sounds registered; the logger's lines are kept.
/// </summary>
internal sealed class ComponentWorld
{
    public ComponentWorld(int width = 1080, int height = 1920)
    {
        Log = new Logger { WriteToStandardError = false };
        // Subscribed before the host is created, so lines logged during its start are kept too.
        Log.Written += entry => Lines.Add(entry);
        Host = new HeadlessHost(new RuntimeOptions { Log = Log });
        Runtime.Scenes.Register("Test", _ => { });
        Runtime.Scenes.LoadSceneNow(0);
        UiSystem.Of(Runtime).SetScreenSize(width, height);
        Audio = AudioManager.Of(Runtime);
        GameSounds.Register(Audio);
        CanvasObject = Runtime.CreateObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Canvas.MatchWidthOrHeight = 0.5f;
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Logger Log { get; }

    public List<LogEntry> Lines { get; } = new();

    public AudioManager Audio { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    /// <summary>
    /// Without a parent the element goes directly under the canvas; position and size are in canvas
    /// units, not screen pixels.
    /// </summary>
    public RectTransform Element(string name, Vector2 position, Vector2 size, SceneObject? parent = null)
    {
        var obj = (parent ?? CanvasObject).CreateChild(name);
        var rect = RectTransform.Of(obj);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    public Button Button(string name, Vector2 position)
    {
        var rect = Element(name, position, new Vector2(200f, 100f));
        rect.Owner.AddComponent<Image>();
        return rect.Owner.AddComponent<Button>();
    }

    public void Tap(Component element)
    {
        Host.Tap(RectTransform.Of(element.Owner).ScreenBounds.Center);
        // Lets the game process the tap, so its effects can be checked as soon as this returns.
        Host.StepFrames(2);
    }
}
