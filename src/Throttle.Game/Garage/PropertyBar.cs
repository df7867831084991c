using System.Globalization;
using Throttle.Engine.Core;
using Throttle.Engine.Tweening;
using Throttle.Engine.UI;

namespace Throttle.Game.Garage;

/// <summary>
/// A row of stars for one car stat: the base stat in full stars, base plus bonus in the second row, the bonus
/// as "+n", and optionally the newest bonus point blinking.
/// </summary>
public sealed class PropertyBar : Component
{
    public List<Image> imgStars = new();
    public List<Image> halfStars = new();
    public Text? txtPlus;
    public Tween? currentTween;

    public void SetUI(float star, float bonus, bool shouldEnable, bool highlightLastBonus)
    {
        Owner.SetActive(shouldEnable);
        for (var i = 0; i < imgStars.Count; i++)
        {
            imgStars[i].Owner.SetActive(i < star);
        }

        for (var i = 0; i < halfStars.Count; i++)
        {
            halfStars[i].Owner.SetActive(star + bonus > i);
        }

        if (txtPlus != null)
        {
            txtPlus.Value = bonus == 0f ? string.Empty : "+" + bonus.ToString(CultureInfo.InvariantCulture);
        }

        if (highlightLastBonus)
        {
            StopHighlight();
            var k = (int)bonus + (int)star - 1;
            Graphic? blinking = k >= 0 && k < halfStars.Count ? halfStars[k] : txtPlus;
            currentTween = blinking?.TweenFade(0.5f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        }

        if (!shouldEnable)
        {
            StopHighlight();
        }
    }

    /// <summary>Puts the blinking element back at full alpha and stops it.</summary>
    private void StopHighlight()
    {
        if (currentTween == null)
        {
            return;
        }

        currentTween.Rewind();
        currentTween.Kill();
        currentTween = null;
    }
}
