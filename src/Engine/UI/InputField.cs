/*
 * Keeps an editable line of text with a caret and selection, and mirrors it into a label.
 * Characters arrive through Update and editing keys through OnFocusKey, which EventSystem calls on
 * the selected widget; both change the text through Replace. Focus is not stored here but read
 * from EventSystem, whose SelectionChanged event selects the whole text when the field gains
 * focus. PaintOverlay draws the caret and selection from the same indexes that the edits maintain.
 */
using Engine.Core;
using Engine.Input;
using SkiaSharp;

namespace Engine.UI;

/// <summary>
/// A one-line text field: the physical keyboard types into it while it is selected (characters
/// committed by an input method arrive the same way), with a caret, a selection and a placeholder.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    string content = "";
    /// <summary>
    /// Indexes into content in UTF-16 units, from 0 to its length. The anchor is the fixed end of
    /// the selection and the caret the moving one; equal values mean nothing is selected.
    /// </summary>
    int caret, anchor;
    float caretBlink;

    public Label? textComponent;
    public Label? placeholder;
    /// <summary>
    /// Zero or less means no limit. Assigning text cuts it to the limit, while typing or pasting
    /// past it is refused whole.
    /// </summary>
    public int characterLimit;
    public Color caretColor = new(0.2f, 0.45f, 1f);
    public Color selectionColor = new(0.35f, 0.55f, 1f, 0.35f);

    public readonly UIEvent<string> onSelect = new();
    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onSubmit = new();

    public bool isFocused => EventSystem.Current?.Selected == this;
    public int caretPosition { get => caret; set { caret = anchor = Math.Clamp(value, 0, content.Length); SetDirty(); } }
    public (int start, int end) Selection => (Math.Min(caret, anchor), Math.Max(caret, anchor));

    public string text
    {
        get => content;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            // Compared after the cut, so a listener that writes the same text back does not raise
            // the event again.
            if (content == v) return;
            content = v;
            // Keeps the caret's place where the new text is long enough: a caret at 5 moves to 2
            // when the text becomes "hi".
            caret = anchor = Math.Min(caret, v.Length);
            Refresh();
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the text without raising value-changed (as the system code does when filling a field).</summary>
    public void SetTextWithoutNotify(string v) { content = v ?? ""; caret = anchor = content.Length; Refresh(); }

    protected internal override void Awake()
    {
        base.Awake();
        Refresh();
        // Needs an EventSystem to exist by now; without one, the select-all and onSelect below are
        // not hooked up.
        if (EventSystem.Current != null) EventSystem.Current.SelectionChanged += OnSelectionChanged;
    }

    protected internal override void OnDestroy()
    {
        if (EventSystem.Current != null) EventSystem.Current.SelectionChanged -= OnSelectionChanged;
    }

    /// <summary>
    /// Runs for selection changes of other widgets too, which only refresh this one. Selecting the
    /// field again while it is selected raises no event, so the caret stays put.
    /// </summary>
    void OnSelectionChanged(IKeyboardFocusable? s)
    {
        if (s == this)
        {
            caret = content.Length; anchor = 0;
            caretBlink = 0;
            onSelect.Invoke(content);
        }
        Refresh();
    }

    void Refresh()
    {
        if (textComponent != null) { textComponent.richText = false; textComponent.text = content; }
        if (placeholder != null) placeholder.gameObject.SetActive(content.Length == 0);
        SetDirty();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (textComponent != null)
        {
            var local = textComponent.rectTransform.CanvasToLocal(e.position);
            caret = anchor = textComponent.IndexAt(local.X);
        }
        SetDirty();
    }

    /// <summary>Selects the field for typing, as a tap does.</summary>
    public void Select() => EventSystem.Current?.SetSelected(this);

    protected internal override void Update()
    {
        if (!isFocused || !IsInteractable()) return;
        caretBlink += Time.unscaledDeltaTime;
        // Repaints only when the half-second phase flips: going from 0.49 to 0.51 turns 0 into 1,
        // while 0.52 to 0.54 stays at 1.
        if ((int)(caretBlink * 2) != (int)((caretBlink - Time.unscaledDeltaTime) * 2)) SetDirty();
        var typed = Input.Input.inputString;
        if (typed.Length > 0)
        {
            // Control characters are dropped because keys such as Backspace and Enter are handled
            // in OnFocusKey.
            var filtered = new string(typed.Where(ch => !char.IsControl(ch)).ToArray());
            if (filtered.Length > 0) Insert(filtered);
        }
    }

    public override void OnFocusKey(Key key)
    {
        var (s, e) = Selection;
        var shift = Input.Input.Shift;
        switch (key)
        {
            case Key.Backspace:
                if (s != e) Replace(s, e, "");
                else if (caret > 0) { var n = PrevBoundary(caret); Replace(n, caret, ""); }
                break;
            case Key.Delete:
                if (s != e) Replace(s, e, "");
                else if (caret < content.Length) Replace(caret, NextBoundary(caret), "");
                break;
            // Without Shift, an arrow collapses a selection to its edge instead of stepping: with
            // 2 to 5 selected, Left goes to 2 and Right to 5.
            case Key.Left: Move(s != e && !shift ? s : PrevBoundary(caret), shift); break;
            case Key.Right: Move(s != e && !shift ? e : NextBoundary(caret), shift); break;
            case Key.Home: Move(0, shift); break;
            case Key.End: Move(content.Length, shift); break;
            // Without Control these letters match no case here and are entered by Update as typed
            // characters.
            case Key.A when Input.Input.Control: anchor = 0; caret = content.Length; SetDirty(); break;
            case Key.C when Input.Input.Control: if (s != e) Input.Input.SetClipboard?.Invoke(content[s..e]); break;
            case Key.X when Input.Input.Control: if (s != e) { Input.Input.SetClipboard?.Invoke(content[s..e]); Replace(s, e, ""); } break;
            case Key.V when Input.Input.Control:
                var clip = Input.Input.GetClipboard?.Invoke() ?? "";
                // Keeps the field to one line: "a\r\nb" is pasted as "a b".
                clip = clip.Replace("\r", "").Replace("\n", " ");
                if (clip.Length > 0) Insert(clip);
                break;
            case Key.Enter: onSubmit.Invoke(content); break;
        }
        // Restarts the blink in its visible half, so the caret can be seen while it moves.
        caretBlink = 0;
    }

    /// <summary>
    /// Extending leaves the anchor behind: in "hello" with the caret at 2, Shift+End selects 2 to
    /// 5.
    /// </summary>
    void Move(int to, bool extend) { caret = Math.Clamp(to, 0, content.Length); if (!extend) anchor = caret; SetDirty(); }

    /// <summary>
    /// Steps over a surrogate pair as one, so that an edit does not split it: with "a" and a
    /// two-unit emoji, the boundary before 3 is 1 and the one after 1 is 3.
    /// </summary>
    int PrevBoundary(int i) => i >= 2 && char.IsLowSurrogate(content[i - 1]) && char.IsHighSurrogate(content[i - 2]) ? i - 2 : Math.Max(0, i - 1);
    int NextBoundary(int i) => i + 2 <= content.Length && char.IsHighSurrogate(content[i]) ? i + 2 : Math.Min(content.Length, i + 1);

    public void Insert(string s)
    {
        var (a, b) = Selection;
        Replace(a, b, s);
    }

    /// <summary>
    /// Shared by typing, pasting and deleting; needs start &lt;= end, both within content. With a
    /// limit of 5, inserting "xy" into "abcd" changes nothing and raises no event.
    /// </summary>
    void Replace(int start, int end, string with)
    {
        var next = content[..start] + with + content[end..];
        if (characterLimit > 0 && next.Length > characterLimit) return;
        content = next;
        // Puts the caret after the new text and clears the selection: replacing 1 to 3 of "abcd"
        // with "x" gives "axd" and caret 2.
        caret = anchor = start + with.Length;
        Refresh();
        onValueChanged.Invoke(content);
    }

    /// <summary>Draws the selection and the caret over the text (called by the painter).</summary>
    internal void PaintOverlay(SKCanvas canvas, float opacity)
    {
        if (!isFocused || textComponent == null) return;
        var r = textComponent.rectTransform.CanvasRect;
        var (s, e) = Selection;
        if (s != e)
        {
            using var sel = new SKPaint { Color = selectionColor.ToSK(opacity), IsAntialias = true };
            var x0 = r.Left + textComponent.CaretX(s); var x1 = r.Left + textComponent.CaretX(e);
            canvas.DrawRect(SKRect.Create(x0, r.MidY - textComponent.fontSize * 0.7f, x1 - x0, textComponent.fontSize * 1.4f), sel);
        }
        // Odd half-seconds hide the caret: 0.3 shows it, 0.7 hides it, 1.2 shows it. Returning
        // only here keeps the selection from blinking.
        if (((int)(caretBlink * 2)) % 2 == 1) return;
        using var p = new SKPaint { Color = caretColor.ToSK(opacity), IsAntialias = true, StrokeWidth = 1.5f };
        var x = r.Left + textComponent.CaretX(caret);
        canvas.DrawLine(x, r.MidY - textComponent.fontSize * 0.65f, x, r.MidY + textComponent.fontSize * 0.65f, p);
    }
}
