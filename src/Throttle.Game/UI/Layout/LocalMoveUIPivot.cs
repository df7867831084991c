using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Tweening;
using Throttle.Engine.UI;

namespace Throttle.Game.UI.Layout;

/// <summary>
/// An entrance slide: every time it is enabled the element jumps to its built position + <see cref="startPos"/>
/// and glides back over <see cref="time"/> seconds, at an even speed.
/// </summary>
public sealed class LocalMoveUIPivot : Component
{
    public Vector2 startPos;
    public float time = 1f;
    public Vector2 originalAnchoredPosition;
    public RectTransform? rect;

    protected override void OnCreate()
    {
        rect = RectTransform.Of(Owner);
        originalAnchoredPosition = rect.AnchoredPosition;
    }

    protected override void OnEnable()
    {
        if (rect == null)
        {
            return;
        }

        var slide = rect;
        Tweens.Kill(slide);
        slide.TweenAnchorPos(originalAnchoredPosition + startPos, 0f)
            .OnComplete(() => slide.TweenAnchorPos(originalAnchoredPosition, time).SetEase(Ease.Linear));
    }
}
