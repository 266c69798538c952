using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// A drop-down list: a tap opens its option rows, a tap on a row selects it and closes the list; the
/// caption shows the selected option. The rows are made by <see cref="itemFactory"/> each time the list opens.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    int current;

    public readonly List<string> options = new();
    /// <summary>Shows the selected option's text.</summary>
    public Label? captionText;
    /// <summary>Shown while the list is open.</summary>
    public GameObject? popup;
    /// <summary>Parent of the option rows (the popup itself when unset).</summary>
    public Transform? itemParent;
    /// <summary>Makes one option row under the parent; its button selects the option.</summary>
    public Func<Transform, string, bool, Button>? itemFactory;
    /// <summary>Shown behind the open list; a press on it closes the list.</summary>
    public GameObject? blocker;
    public readonly UIEvent<int> onValueChanged = new();

    public bool IsOpen => popup != null && popup.activeSelf;

    /// <summary>Index of the selected option, kept within the options.</summary>
    public int value
    {
        get => current;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    /// <summary>The selected option's text; empty when there are no options.</summary>
    public string SelectedText => options.Count == 0 ? "" : options[Math.Clamp(current, 0, options.Count - 1)];

    void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        var changed = v != current;
        current = v;
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void RefreshShownValue()
    {
        if (captionText != null) captionText.text = SelectedText;
        SetDirty();
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (popup != null) popup.SetActive(false);
        if (blocker != null) blocker.SetActive(false);
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsOpen) Hide();
        else Show();
    }

    public void Show()
    {
        if (popup == null || itemFactory == null) return;
        var parent = itemParent ?? popup.transform;
        for (var i = parent.childCount - 1; i >= 0; i--) parent.GetChild(i).gameObject.Destroy();
        for (var i = 0; i < options.Count; i++)
        {
            var index = i;
            var row = itemFactory(parent, options[i], i == current);
            row.onClick.AddListener(() => { value = index; Hide(); });
        }
        blocker?.SetActive(true);
        popup.SetActive(true);
    }

    public void Hide()
    {
        if (popup != null && popup.activeSelf) popup.SetActive(false);
        if (blocker != null && blocker.activeSelf) blocker.SetActive(false);
    }

    /// <summary>Up and down step through the options while focused.</summary>
    public override void OnFocusKey(Key key)
    {
        if (!IsInteractable()) return;
        if (key == Key.Up) value = current - 1;
        else if (key == Key.Down) value = current + 1;
        else if (key == Key.Escape) Hide();
    }
}
