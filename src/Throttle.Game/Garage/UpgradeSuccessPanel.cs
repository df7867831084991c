/*
 * Opens the popup for an upgraded car, plays its sound twice and fills the widgets from two
 * sources: the catalogue entry gives name, picture, colour and base stats, the player's record
 * gives level, cards and bonuses. Each stat goes to a PropertyBar, which does the blinking. The
 * close callback handed to Show is held until OnCloseClicked runs it.
 */
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.UI;
using Throttle.Game.Data;
using Throttle.Game.UI.Popups;
using Throttle.Game.Utilities;

namespace Throttle.Game.Garage;

/// <summary>The popup after an upgrade: the car with its new level, its cards and its stats, the raised one blinking.</summary>
public sealed class UpgradeSuccessPanel : PopupBaseController
{
    public const string Sound = "doneRandomCar";

    public Image? carImg;
    public Image? imgBG;
    public Image? imgBG2;
    public Slider? sliderCardCount;
    public Text? txtCardCount;
    public Text? txtCarName;
    public List<Image> stars = new();
    public List<SceneObject> starContainers = new();
    public PropertyBar? speedBar;
    public PropertyBar? accelerationBar;
    public PropertyBar? decelerationBar;
    public Text? txtEffect;
    public CarBonusStat? carStat;

    /// <summary>
    /// A null carStat throws before anything changes. The three flags choose which bars blink.
    /// </summary>
    public void Show(CarBonusStat carStat, Action? onClose, bool speedUpgraded, bool acclerationUpgraded, bool deccelerationUpgraded)
    {
        ArgumentNullException.ThrowIfNull(carStat);
        this.carStat = carStat;
        onClosed = onClose;
        Show();
        var audio = AudioManager.Of(Runtime);
        audio.Play(Sound, 0.6f);
        // The same sound repeats after a delay of 0.25, with a higher second argument.
        DelayedCalls.Invoke(this, () => audio.Play(Sound, 0.8f), 0.25f);

        var catalogue = GameInformation.Instance;
        var carInfo = catalogue?.FindCar(carStat.id);
        // The popup is already open with its callback stored at this point, so leaving early still
        // lets it be closed.
        if (catalogue == null || carInfo == null)
        {
            Log.Warning($"The upgraded car '{carStat.id}' is not in the catalogue; the popup shows no car.");
            return;
        }

        for (var i = 0; i < stars.Count; i++)
        {
            // Level 2 lights the stars at index 0 and 1.
            stars[i].Owner.SetActive(i < carStat.level);
        }

        txtEffect?.Owner.SetActive(carInfo.carType != CarType.Legendary && carStat.level == 1);
        var cap = catalogue.GetMaxTimeUpgrade(carInfo.carType);
        for (var j = 0; j < starContainers.Count; j++)
        {
            // Containers follow the type's level cap, not the current level, so the unlit places
            // show how many levels remain.
            starContainers[j].SetActive(j < cap);
        }

        if (txtCarName != null)
        {
            txtCarName.Value = carInfo.carName;
        }

        sliderCardCount?.Owner.SetActive(false);
        txtCardCount?.Owner.SetActive(false);
        // At the cap there is no next level to read from the table, so slider and text stay
        // hidden. With a cap of 5, level 4 reads entry 5 and level 5 reads nothing.
        if (carStat.level < cap)
        {
            var need = catalogue.cardsNeedToUnlockLevel[carStat.level + 1];
            if (sliderCardCount != null)
            {
                sliderCardCount.Owner.SetActive(true);
                sliderCardCount.Max = need;
                sliderCardCount.Value = carStat.cardCount;
            }

            if (txtCardCount != null)
            {
                txtCardCount.Owner.SetActive(true);
                txtCardCount.Value = $"{carStat.cardCount}/{need}";
            }
        }

        if (carImg != null)
        {
            carImg.Sprite = carInfo.carSprite;
        }

        var color = catalogue.GetColorBG(carInfo.carType);
        if (imgBG != null)
        {
            imgBG.Color = color;
        }

        if (imgBG2 != null)
        {
            imgBG2.Color = color;
        }

        // Base and bonus go in separately. A base of 3 with a bonus of 1 and the flag set blinks
        // index 3 of the bar's second row, if the row is that long.
        speedBar?.SetUI(carInfo.speed, carStat.speed, true, speedUpgraded);
        accelerationBar?.SetUI(carInfo.acceleration, carStat.acceleration, true, acclerationUpgraded);
        decelerationBar?.SetUI(carInfo.deceleration, carStat.deceleration, true, deccelerationUpgraded);
    }

    public override void OnCloseClicked()
    {
        // The callback is cleared before it is called, so a second close cannot run it again. It
        // runs while the popup is still open, because Hide comes last.
        var closed = onClosed;
        onClosed = null;
        closed?.Invoke();
        Hide();
    }
}
