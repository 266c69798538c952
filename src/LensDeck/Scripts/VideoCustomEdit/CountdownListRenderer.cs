using Engine.Core;
using Engine.UI;

namespace LensDeck;

/// <summary>Draws a video's countdown events as rows, each with its range as a bar on the video's timeline.</summary>
public sealed class CountdownListRenderer : SingleInstance<CountdownListRenderer>
{
    /// <summary>The colour of a bar whose event has the screen-edge effect.</summary>
    public static readonly Color EffectColor = new(1, 0, 1, 1);

    public Transform entryContainer = null!;
    public Template<CountdownEntry> countdownEntryTemplate = null!;
    /// <summary>Its width is the width of the timeline in each row.</summary>
    public RectTransform seekbarReference = null!;

    /// <summary>Replaces the rows with one per event, in list order.</summary>
    public void Render(IReadOnlyList<CountdownEvent> events, float videoLength, Action<CountdownEvent> onDelete)
    {
        Clear();
        var w = seekbarReference.Width > 0 ? seekbarReference.Width : seekbarReference.SizeDelta.X;
        foreach (var e in events)
        {
            if (e == null) continue;
            var ev = e;
            var row = countdownEntryTemplate.Instantiate(entryContainer);
            var usable = IsUsable(ev);
            row.Setup(ev.targetTime, () => CountdownEditManager.Instance?.ChangeVideoTime(ev.targetTime));
            row.checkButton.interactable = usable;
            LayOut(row, ev, videoLength, w, usable);
            if (row.timeText != null) row.timeText.text = usable ? $"{Clock(ev.targetTime - ev.countFrom)} → {Clock(ev.targetTime)}" : "不正な値";
            if (row.lengthText != null) row.lengthText.text = usable ? $"{ev.countFrom:0.#}秒" : "";
            row.effectBadge?.SetActive(ev.withEffect);
            row.deleteButton.onClick.AddListener(() => onDelete(ev));
        }
    }

    public void Clear() => CommonUIManager.Instance!.DeleteScrollContent(entryContainer);

    /// <summary>Times the editor can place on a timeline; others are kept as stored and shown without a bar.</summary>
    public static bool IsUsable(CountdownEvent e) =>
        float.IsFinite(e.targetTime) && float.IsFinite(e.countFrom) && e.targetTime >= 0 && e.countFrom >= 0;

    static void LayOut(CountdownEntry row, CountdownEvent e, float videoLength, float w, bool usable)
    {
        float left = 0, bar = 0, right = w;
        if (usable && float.IsFinite(videoLength) && videoLength > 0)
        {
            var start = e.targetTime - e.countFrom;
            var end = e.targetTime;
            left = Math.Clamp(start / videoLength, 0, 1) * w;
            right = (1 - Math.Clamp(end / videoLength, 0, 1)) * w;
            // a range reaching past either end of the video is drawn up to the timeline's edge, never over the buttons
            bar = Math.Clamp((end - start) / videoLength * w, 0, Math.Max(0, w - left - right));
        }
        row.leftSpacer.SizeDelta = row.leftSpacer.SizeDelta with { X = left };
        row.bar.SizeDelta = row.bar.SizeDelta with { X = bar };
        row.rightSpacer.SizeDelta = row.rightSpacer.SizeDelta with { X = right };
        if (e.withEffect) row.barImage.color = EffectColor;
    }

    /// <summary>"m:ss.f", with hours once the time reaches an hour.</summary>
    public static string Clock(double seconds)
    {
        if (!double.IsFinite(seconds)) return "--:--";
        var sign = seconds < 0 ? "-" : "";
        var tenths = (long)Math.Round(Math.Abs(seconds) * 10);
        var h = tenths / 36000; var m = tenths / 600 % 60; var s = tenths / 10 % 60; var f = tenths % 10;
        return h > 0 ? $"{sign}{h}:{m:00}:{s:00}.{f}" : $"{sign}{m}:{s:00}.{f}";
    }
}
