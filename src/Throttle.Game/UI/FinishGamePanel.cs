using System.Collections;
using System.Globalization;
using Throttle.Engine.Core;
using Throttle.Engine.Routines;
using Throttle.Engine.UI;
using Throttle.Game.Level;

namespace Throttle.Game.UI;

/// <summary>
/// The level-complete panel: shows what the level paid, lets the counter catch up, then raises the
/// level and moves on. The level controller credits the coins itself.
/// </summary>
public sealed class FinishGamePanel : Component
{
    public Text? txtReward;
    public Image? imgCoin;
    public GameUI? gameUI;

    public void Show(int key)
    {
        Owner.SetActive(true);
        var controller = GameController.Instance;
        if (controller == null)
        {
            return;
        }

        var reward = controller.GetReward();
        var bonus = controller.GetBonus();
        if (txtReward != null)
        {
            txtReward.Value = RewardText(reward, bonus);
        }

        StartRoutine(Sequence(reward + bonus));
    }

    /// <summary>"100 + 24" with a bonus, just "100" without one.</summary>
    public static string RewardText(int reward, int bonus) =>
        bonus > 0
            ? reward.ToString(CultureInfo.InvariantCulture) + " + " + bonus.ToString(CultureInfo.InvariantCulture)
            : reward.ToString(CultureInfo.InvariantCulture);

    private IEnumerator Sequence(int amount)
    {
        yield return Wait.Seconds(0.22f);
        gameUI?.EarnCoinEffect(amount, imgCoin != null ? imgCoin.Transform.Position : default);
        yield return Wait.Seconds(1.5f);
        Owner.SetActive(false);
        if (GameController.Instance is { } controller)
        {
            controller.LevelUp();
            controller.NextLevel();
        }
    }
}
