using Throttle.Engine.Core;

namespace Throttle.Engine.UI;

/// <summary>
/// An on/off switch flipped by a click. <see cref="Checkmark"/>, when set, is shown only while on. In a
/// <see cref="ToggleGroup"/> switching one on switches the others off.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;
    private SceneObject? checkmark;

    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>The check mark; its object is active exactly while the toggle is on.</summary>
    public SceneObject? Checkmark
    {
        get => checkmark;
        set
        {
            checkmark = value;
            RefreshGraphic();
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Members.Remove(this);
            group = value;
            if (value != null && !value.Members.Contains(this))
            {
                value.Members.Add(this);
            }

            if (isOn)
            {
                value?.TurnOthersOff(this);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData data)
    {
        if (!IsInteractable)
        {
            return;
        }

        if (isOn && group != null && !group.AllowSwitchOff)
        {
            return;
        }

        IsOn = !isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshGraphic();
    }

    protected internal override void OnCloned()
    {
        OnValueChanged = new UiEvent<bool>();
        if (group != null && !group.Members.Contains(this))
        {
            group.Members.Add(this);
        }
    }

    protected internal override void OnDestroy() => group?.Members.Remove(this);

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }

        isOn = value;
        RefreshGraphic();
        if (value)
        {
            group?.TurnOthersOff(this);
        }

        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void RefreshGraphic()
    {
        if (Checkmark.Exists())
        {
            Checkmark!.SetActive(isOn);
        }
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    /// <summary>Whether clicking the toggle that is on may switch it off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    internal List<Toggle> Members { get; } = new();

    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in Members)
            {
                if (t.IsOn && t.IsAlive)
                {
                    return t;
                }
            }

            return null;
        }
    }

    internal void TurnOthersOff(Toggle on)
    {
        for (var i = 0; i < Members.Count; i++)
        {
            if (!ReferenceEquals(Members[i], on))
            {
                Members[i].IsOn = false;
            }
        }
    }
}
