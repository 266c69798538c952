using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>One row of the countdown list: its bar on the timeline, its times, the jump and delete buttons.</summary>
public sealed class CountdownEntry : Component
{
    public float targetTime;
    /// <summary>Jumps the preview to the event's target.</summary>
    public Button checkButton = null!;
    public Button deleteButton = null!;
    public RectTransform leftSpacer = null!, bar = null!, rightSpacer = null!;
    public Image barImage = null!;
    public Label? timeText, lengthText;
    /// <summary>Shown when the event has the screen-edge effect.</summary>
    public GameObject? effectBadge;

    public void Setup(float targetTime, Action onCheck)
    {
        this.targetTime = targetTime;
        checkButton.onClick.AddListener(onCheck);
    }
}
