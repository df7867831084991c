/*
 * Fills one cell from a car, a smoke or nothing and reports two events to its holder through
 * callbacks: a click and a touch by the pointer. SetInfo picks one of the three Show methods, and
 * these rewrite the pictures, the colours and the stored item, so a cell can be filled repeatedly.
 * ShowCar and ShowSmoke also set isUnlocked, which later decides whether a click counts.
 */
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.UI;
using Throttle.Game.Data;

namespace Throttle.Game.Garage;

/// <summary>
/// One item cell of the garage grid and of the car-container wheel's strip: a car or a smoke with its picture
/// on the rarity colour, black while the player does not own it.
/// </summary>
public sealed class SpinWheelCell : Component, IUiTriggerHandler
{
    /// <summary>The sand tone behind every smoke (230, 219, 131 of 255).</summary>
    public static readonly ColorF SmokeBackground = new(0.9019608f, 0.85882354f, 0.5137255f, 1f);

    /// <summary>The tag of the wheel's pointer.</summary>
    public const string ArrowTag = "Arrow";

    public Action<SpinWheelCell>? actionOnTouchArrow;
    public Action<SpinWheelCell>? actionClickMe;
    public Image? imgCar;
    public Image? imgBG;
    public Image? imgBorder;
    public Image? imgVIP;
    public CarInfo? carInfo;
    public SmokeInfo? smokeInfo;
    public ItemInfoType itemInfoType;
    public bool isUnlocked;
    public Slider? sliderCardCount;
    public Text? txtCardCount;
    public Image? imgUpgradeNotice;

    private static DataManager Data => DataManager.Instance;

    /// <summary>
    /// The type and its matching info must both be present. A Car type with a null carInfo ends in
    /// ShowNothing, even when a smoke was passed along.
    /// </summary>
    public void SetInfo(CarInfo? carInfo, SmokeInfo? smokeInfo, ItemInfoType itemInfoType, bool isUnlocked)
    {
        this.itemInfoType = itemInfoType;
        if (itemInfoType == ItemInfoType.Car && carInfo != null)
        {
            ShowCar(carInfo, isUnlocked);
        }
        else if (itemInfoType == ItemInfoType.Smoke && smokeInfo != null)
        {
            ShowSmoke(smokeInfo, isUnlocked);
        }
        else
        {
            ShowNothing();
        }
    }

    public void SetSelectedUI(bool isSelected) => imgBorder?.Owner.SetActive(isSelected);

    public void OnMouseClickMe()
    {
        // A locked cell swallows the click, so neither the callback nor the border reacts.
        if (actionClickMe == null || !isUnlocked)
        {
            return;
        }

        // The callback runs before the border is lit, so a handler that clears the border of every
        // cell still leaves this one marked.
        actionClickMe(this);
        SetSelectedUI(true);
    }

    public void OnUiTriggerEnter(UiTrigger2D other)
    {
        if (other.Owner.Tag == ArrowTag)
        {
            actionOnTouchArrow?.Invoke(this);
        }
    }

    private void ShowCar(CarInfo car, bool owned)
    {
        // The catalogue must exist before a car is shown: the null-forgiving mark checks nothing
        // at run time, and the colour lookup below would throw.
        var catalogue = GameInformation.Instance!;
        // White undoes the black or clear tint left by an earlier fill; the black for a car not
        // owned has to come after it.
        SetColor(imgCar, ColorF.White);
        SetColor(imgBorder, ColorF.White);
        carInfo = car;
        smokeInfo = null;
        if (imgCar != null)
        {
            imgCar.Sprite = car.carSprite;
        }

        SetColor(imgBG, catalogue.GetColorBG(car.carType));
        if (!owned)
        {
            SetColor(imgCar, ColorF.Black);
        }

        imgBorder?.Owner.SetActive(car.id == Data.currentCar);
        imgVIP?.Owner.SetActive(car.carType == CarType.Legendary);
        isUnlocked = owned;
        // Card progress starts hidden, so the early return below leaves no numbers from an earlier
        // car.
        sliderCardCount?.Owner.SetActive(false);
        txtCardCount?.Owner.SetActive(false);
        imgUpgradeNotice?.Owner.SetActive(false);

        // Only an owned car with a record below its type's level cap goes on to show progress.
        var record = owned ? Data.FindUnlockedCar(car.id) : null;
        if (record == null || record.level >= catalogue.GetMaxTimeUpgrade(car.carType))
        {
            return;
        }

        // The table is indexed by the level to be reached: a car at level 2 reads entry 3.
        var need = catalogue.cardsNeedToUnlockLevel[record.level + 1];
        if (sliderCardCount != null)
        {
            sliderCardCount.Owner.SetActive(true);
            sliderCardCount.Max = need;
            sliderCardCount.Value = record.cardCount;
        }

        if (txtCardCount != null)
        {
            txtCardCount.Owner.SetActive(true);
            txtCardCount.Value = $"{record.cardCount}/{need}";
        }

        // Enough cards alone do not raise the notice. With 12 cards of 10 needed the text reads
        // "12/10", but the notice stays off while the money is below CheapestUpgrade.
        imgUpgradeNotice?.Owner.SetActive(record.cardCount >= need && Data.money >= GaragePanel.CheapestUpgrade);
    }

    private void ShowSmoke(SmokeInfo smoke, bool owned)
    {
        SetColor(imgBG, SmokeBackground);
        SetColor(imgCar, ColorF.White);
        SetColor(imgBorder, ColorF.White);
        if (imgCar != null)
        {
            imgCar.Sprite = smoke.SmokeSprite;
        }

        smokeInfo = smoke;
        carInfo = null;
        if (!owned)
        {
            SetColor(imgCar, ColorF.Black);
        }

        imgBorder?.Owner.SetActive(smoke.smokeName == Data.currentSmoke);
        imgVIP?.Owner.SetActive(false);
        isUnlocked = owned;
        // Smokes show no card progress, so whatever a car left in this cell is hidden.
        sliderCardCount?.Owner.SetActive(false);
        txtCardCount?.Owner.SetActive(false);
        imgUpgradeNotice?.Owner.SetActive(false);
    }

    private void ShowNothing()
    {
        SetColor(imgCar, ColorF.Clear);
        SetColor(imgBG, ColorF.Clear);
        SetColor(imgBorder, ColorF.Clear);
        carInfo = null;
        smokeInfo = null;
        Owner.SetActive(false);
    }

    private static void SetColor(Graphic? graphic, ColorF color)
    {
        if (graphic != null)
        {
            graphic.Color = color;
        }
    }
}
