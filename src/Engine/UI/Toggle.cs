using Engine.Input;

namespace Engine.UI;

/// <summary>An on/off switch: a tap flips it; its check mark shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool on;

    /// <summary>Shown while on, hidden while off.</summary>
    public Graphic? graphic;
    public readonly UIEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => on;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (on == value) { ShowGraphic(); return; }
        on = value;
        ShowGraphic();
        SetDirty();
        if (notify) onValueChanged.Invoke(value);
    }

    void ShowGraphic() { if (graphic != null && graphic.gameObject.activeSelf != on) graphic.gameObject.SetActive(on); }

    protected internal override void Awake()
    {
        base.Awake();
        ShowGraphic();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) isOn = !isOn;
    }

    public override void OnFocusKey(Key key)
    {
        if (key is Key.Enter or Key.Space && IsInteractable()) isOn = !isOn;
    }
}
