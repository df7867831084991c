using Throttle.Engine.Core;
using Throttle.Engine.UI;

namespace Throttle.Game.Garage;

/// <summary>
/// Turns the scroll view on its object into a pager: when a drag ends the view glides to the nearest of
/// <see cref="screens"/> evenly spaced pages; a new drag stops the glide at once.
/// </summary>
public sealed class ScrollRectSnap : Component
{
    /// <summary>Closer than this (a normalised distance, far below a pixel) the glide lands on its page.</summary>
    public const float SnapDistance = 1e-4f;

    public float[] points = [];
    public int screens = 1;
    public float stepSize;
    public ScrollRect? scroll;
    public bool LerpH;
    public float targetH;
    public bool snapInH = true;
    public bool LerpV;
    public float targetV;
    public bool snapInV = true;

    private bool listening;

    /// <summary>With fewer than two pages there is nothing to snap between: no pages, and no glide.</summary>
    private bool HasPages => points.Length >= 2;

    public void DragEnd()
    {
        if (scroll == null || !HasPages)
        {
            return;
        }

        // The view's own glide would pull against this one.
        scroll.StopMovement();
        if (scroll.Horizontal && snapInH)
        {
            targetH = points[FindNearest(scroll.HorizontalNormalizedPosition, points)];
            LerpH = true;
        }

        if (scroll.Vertical && snapInV)
        {
            targetV = points[FindNearest(scroll.VerticalNormalizedPosition, points)];
            LerpV = true;
        }
    }

    public void OnDrag()
    {
        LerpH = false;
        LerpV = false;
    }

    public void OnShow() => Owner.SetActive(true);

    public void OnBackClick() => Owner.SetActive(false);

    protected override void Start()
    {
        scroll = GetComponent<ScrollRect>();
        if (screens >= 2)
        {
            points = new float[screens];
            stepSize = 1f / (screens - 1);
            for (var i = 0; i < screens; i++)
            {
                points[i] = stepSize * i;
            }
        }
        else
        {
            Log.Warning($"'{Owner.Name}' snaps to pages but has {screens} of them; it needs at least 2 and stays free.");
            points = [];
        }

        if (scroll != null && !listening)
        {
            listening = true;
            scroll.Drag.AddListener(_ => OnDrag());
            scroll.EndDrag.AddListener(_ => DragEnd());
        }
    }

    protected override void OnUpdate()
    {
        if (scroll == null || (!LerpH && !LerpV))
        {
            return;
        }

        var factor = scroll.Elasticity * 10f * Time.UnscaledDeltaTime;
        if (LerpH)
        {
            scroll.HorizontalNormalizedPosition = Glide(scroll.HorizontalNormalizedPosition, targetH, factor, out var arrived);
            LerpH = !arrived;
        }

        if (LerpV)
        {
            scroll.VerticalNormalizedPosition = Glide(scroll.VerticalNormalizedPosition, targetV, factor, out var arrived);
            LerpV = !arrived;
        }
    }

    /// <summary>
    /// One step of the glide. A blend by a small factor creeps ever closer without reaching the page, and near
    /// it the view's clamping can hold it a hair short for good, so a step that ends close lands exactly.
    /// </summary>
    private static float Glide(float current, float target, float factor, out bool arrived)
    {
        var next = current + ((target - current) * Math.Clamp(factor, 0f, 1f));
        arrived = MathF.Abs(target - next) <= SnapDistance;
        return arrived ? target : next;
    }

    /// <summary>The index of the entry nearest to <paramref name="f"/>; on a tie the lower index.</summary>
    private static int FindNearest(float f, float[] array)
    {
        var distance = float.PositiveInfinity;
        var output = 0;
        for (var index = 0; index < array.Length; index++)
        {
            var d = MathF.Abs(array[index] - f);
            if (d < distance)
            {
                distance = d;
                output = index;
            }
        }

        return output;
    }
}
