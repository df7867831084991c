using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Tests.Core;
using Throttle.Engine.UI;

namespace Throttle.Engine.Tests.UI;

/// <summary>A test world with a screen canvas of the given window size and helpers to build and poke elements.</summary>
internal sealed class UiWorld
{
    public UiWorld(int width = 1080, int height = 1920, float match = 0f)
    {
        World = new TestWorld();
        Ui = UiSystem.Of(World.Runtime);
        Ui.SetScreenSize(width, height);
        CanvasObject = World.Create("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Canvas.MatchWidthOrHeight = match;
    }

    public TestWorld World { get; }

    public UiSystem Ui { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public VirtualInput Input => World.Host.VirtualInput;

    /// <summary>An element with a fixed size placed by its centre, in canvas units from the parent's centre.</summary>
    public static RectTransform Element(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public T Add<T>(SceneObject parent, string name, Vector2 position, Vector2 size)
        where T : Component, new() => Element(parent, name, position, size).Owner.AddComponent<T>();

    public Image Image(string name, Vector2 position, Vector2 size, SceneObject? parent = null) =>
        Add<Image>(parent ?? CanvasObject, name, position, size);

    public Button Button(string name, Vector2 position, Vector2 size, SceneObject? parent = null)
    {
        var image = Image(name, position, size, parent);
        return image.Owner.AddComponent<Button>();
    }

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>A tap: press on one frame, release on the next.</summary>
    public void Tap(Vector2 screen)
    {
        Input.PressPointer(screen);
        Step();
        Input.ReleasePointer();
        Step();
    }

    /// <summary>Press, move in even steps to the end point, release.</summary>
    public void DragPointer(Vector2 from, Vector2 to, int steps = 10)
    {
        Input.PressPointer(from);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            Input.MovePointer(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }

        Input.ReleasePointer();
        Step();
    }
}
