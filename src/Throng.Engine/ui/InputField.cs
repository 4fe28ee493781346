/*
 * Edits one line of text held in a StringBuilder, with caret and anchor marking the selection as
 * UTF-16 positions. Focus, key, text and click callbacks change that state, and each edit ends in
 * Changed, which updates the cached string, the label and the placeholder before telling
 * listeners. LateUpdate then slides the label to follow the caret, and EmitDecoration draws the
 * caret or selection over it. The Text component counts codepoints, so positions pass through
 * VisibleIndex and Utf16Index on the way to and from it.
 */
using System.Numerics;
using System.Text;

namespace Throng.Engine.UI;

/// <summary>
/// A single-line text entry. Pressing it takes keyboard focus; typed characters replace the selection and are
/// refused beyond <see cref="CharacterLimit"/>; arrows, Home and End move the caret (with Shift they extend the
/// selection); Backspace and Delete erase; Ctrl+A/C/X/V select all, copy, cut and paste; Enter submits and leaves.
/// The text is shown through <see cref="TextComponent"/> without markup; <see cref="Placeholder"/> shows while empty.
/// Text longer than the field slides sideways to keep the caret in view; the field clips it (it adds a
/// <see cref="RectMask"/> to itself).
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IFocusHandler, IUiDecoration
{
    /// <summary>
    /// The working text; cached below is its string copy, brought up to date by Changed.
    /// </summary>
    StringBuilder buffer = new();
    UiEvent<string> onValueChanged = new(), onEndEdit = new(), onSubmit = new();
    /// <summary>
    /// The caret is the moving end of the selection and the anchor the fixed end; equal values mean
    /// nothing is selected. Both are indices into buffer, from 0 to its length.
    /// </summary>
    int caret, anchor;
    /// <summary>
    /// focusTime is the moment the blink last restarted; scroll is how far the text is currently
    /// shifted left.
    /// </summary>
    float focusTime, scroll;
    string cached = "";

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }
    /// <summary>Maximum number of characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>
    /// Applied by Insert to each character typed or pasted; text set through Value is not filtered
    /// by it.
    /// </summary>
    public InputContentType ContentType { get; set; }
    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f);
    public Color SelectionColor { get; set; } = new(0.66f, 0.8f, 1f, 0.75f);
    public float CaretWidth { get; set; } = 2f;

    public UiEvent<string> OnValueChanged => onValueChanged;
    public UiEvent<string> OnEndEdit => onEndEdit;
    public UiEvent<string> OnSubmit => onSubmit;

    public bool IsFocused { get; private set; }
    public int CaretPosition => caret;
    public int SelectionStart => Math.Min(caret, anchor);
    public int SelectionEnd => Math.Max(caret, anchor);
    public string SelectedText => buffer.ToString(SelectionStart, SelectionEnd - SelectionStart);

    /// <summary>The entered text. Setting it trims to the limit, moves the caret to the end and notifies on change.</summary>
    public string Value
    {
        get => cached;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>
    /// Does what setting Value does, but without raising OnValueChanged.
    /// </summary>
    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // Compared before the buffer is replaced, so setting equal text stays silent yet still
        // moves the caret to the end.
        var changed = value != cached;
        buffer.Clear().Append(value);
        caret = anchor = buffer.Length;
        Changed(changed && notify);
    }

    /// <summary>
    /// Must follow every buffer edit, since Value, the label and the placeholder all read cached.
    /// Listeners run last and so see the finished state.
    /// </summary>
    void Changed(bool notify)
    {
        var old = cached;
        cached = buffer.ToString();
        Refresh();
        if (notify && cached != old) onValueChanged.Invoke(cached);
    }

    /// <summary>
    /// Pushes the text to the label. Rich text is turned off so typed tags show literally and caret
    /// positions match the characters; wrapping is off to keep a single line.
    /// </summary>
    void Refresh()
    {
        if (TextComponent is { } t)
        {
            t.SupportRichText = false;
            t.Wrap = false;
            t.Value = cached;
        }
        if (Placeholder is { } p) p.Enabled = cached.Length == 0;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Adds the mask only when none exists, so enabling again does not stack another.
        if (GetComponent<RectMask>() is null) SceneObject.AddComponent<RectMask>();
        Refresh();
    }

    public override void LateUpdate()
    {
        base.LateUpdate();
        KeepCaretVisible();
    }

    /// <summary>Slides the text so the caret stays inside the field; unfocused fields show the start.</summary>
    void KeepCaretVisible()
    {
        if (TextComponent is not { } t) return;
        var width = t.RectTransform.Rect.Width;
        var target = 0f;
        if (IsFocused && width > 0)
        {
            var x = t.CaretAt(VisibleIndex(caret)).X;
            // Moves only as far as needed. With width 100, caret width 2 and caret at x = 150, a
            // scroll of 0 becomes 150 + 2 - 100 = 52; if the caret then goes back to x = 40, the
            // upper bound pulls the scroll to 40.
            target = Math.Clamp(scroll, x + CaretWidth - width, x);
            target = MathF.Max(0, target);
        }
        if (target == scroll) return;
        // Applies just the difference, so the label's own authored offset is preserved.
        t.RectTransform.AnchoredPosition += new Vector2(scroll - target, 0);
        scroll = target;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // Gives up focus only if this field holds it, leaving another widget's focus alone, and
        // tolerates a missing runtime.
        if (IsFocused && Runtime.CurrentOrNull?.GetService<EventSystem>() is { } events && events.Focused == this) events.SetFocus(null);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || TextComponent is not { } t) return;
        var rt = t.RectTransform;
        if (!rt.ScreenToLocal(e.Position, out var local)) return;
        // Converts y-up local coordinates to an offset from the text's top-left with y down: XMin
        // -50, YMax 10 and local (-20, 4) give (30, 6). The label's rectangle moves with the
        // scroll, so no scroll correction is needed.
        var textPoint = new Vector2(local.X - rt.Rect.XMin, rt.Rect.YMax - local.Y);
        caret = anchor = Utf16Index(t.CaretFromPoint(textPoint));
        focusTime = Now;
    }

    public void OnFocus()
    {
        // A disabled field hands focus straight back. IsFocused is still false here, so OnBlur
        // would return early without raising OnEndEdit.
        if (!IsInteractable())
        {
            Runtime.Current.GetService<EventSystem>().SetFocus(null);
            return;
        }
        IsFocused = true;
        focusTime = Now;
        caret = anchor = buffer.Length;
    }

    public void OnBlur()
    {
        if (!IsFocused) return;
        // Cleared before listeners run, so a nested OnBlur does nothing. The selection is dropped
        // while the caret stays put.
        IsFocused = false;
        anchor = caret;
        onEndEdit.Invoke(cached);
    }

    /// <summary>
    /// Handles editing and shortcut keys while focused; plain letters come through OnTextInput.
    /// Keys that alter the text call Changed, and those with nothing to erase or cut return before
    /// it.
    /// </summary>
    public void OnKeyDown(UiKey key, KeyModifiers modifiers)
    {
        if (!IsFocused) return;
        var shift = (modifiers & KeyModifiers.Shift) != 0;
        var ctrl = (modifiers & KeyModifiers.Control) != 0;
        focusTime = Now;
        switch (key)
        {
            case UiKey.Left:
                // Without Shift, an arrow collapses a selection to its near side instead of
                // stepping: with 2 to 5 selected, Left goes to 2 and Right to 5.
                if (!shift && caret != anchor) caret = anchor = SelectionStart;
                else Move(caret - 1, shift);
                break;
            case UiKey.Right:
                if (!shift && caret != anchor) caret = anchor = SelectionEnd;
                else Move(caret + 1, shift);
                break;
            case UiKey.Home or UiKey.Up: Move(0, shift); break;
            case UiKey.End or UiKey.Down: Move(buffer.Length, shift); break;
            case UiKey.Backspace:
                if (caret != anchor) DeleteSelection();
                else if (caret > 0) { buffer.Remove(caret - 1, 1); caret = anchor = caret - 1; }
                else return;
                Changed(true);
                break;
            case UiKey.Delete:
                if (caret != anchor) DeleteSelection();
                else if (caret < buffer.Length) buffer.Remove(caret, 1);
                else return;
                Changed(true);
                break;
            case UiKey.A when ctrl:
                anchor = 0;
                caret = buffer.Length;
                break;
            case UiKey.C when ctrl:
                if (caret != anchor) Runtime.Current.GetService<EventSystem>().Clipboard = SelectedText;
                break;
            case UiKey.X when ctrl:
                if (caret == anchor) return;
                // Copied before deletion, because SelectedText reads the live buffer.
                Runtime.Current.GetService<EventSystem>().Clipboard = SelectedText;
                DeleteSelection();
                Changed(true);
                break;
            case UiKey.V when ctrl:
                Insert(Runtime.Current.GetService<EventSystem>().Clipboard);
                break;
            case UiKey.Enter:
                // Submit listeners run while the field is still focused; focus is released
                // afterwards.
                onSubmit.Invoke(cached);
                Runtime.Current.GetService<EventSystem>().SetFocus(null);
                break;
        }
    }

    public void OnTextInput(int codepoint)
    {
        // Refuses control characters, delete, and values that are not valid Unicode scalars, for
        // which ConvertFromUtf32 would throw.
        if (!IsFocused || codepoint < 32 || codepoint == 127 || codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return;
        // Letters arrive only as characters, never as key presses, so typing restarts the blink here: the caret
        // stays in sight beside what was just typed.
        focusTime = Now;
        Insert(char.ConvertFromUtf32(codepoint));
    }

    /// <summary>
    /// Shared by typing and pasting: filters the text, then replaces the selection with what is
    /// left.
    /// </summary>
    void Insert(string text)
    {
        var accepted = new StringBuilder();
        // Selected characters count as free because they will be replaced: limit 10, length 8 and
        // 3 selected leave 10 - 5 = 5.
        var room = CharacterLimit > 0 ? CharacterLimit - (buffer.Length - (SelectionEnd - SelectionStart)) : int.MaxValue;
        foreach (var ch in text)
        {
            if (accepted.Length >= room) break;
            // Skipping control characters also strips line breaks from pasted text, keeping it on
            // one line.
            if (char.IsControl(ch) || !Accepts(ch)) continue;
            accepted.Append(ch);
        }
        // Never split a surrogate pair at the limit.
        if (accepted.Length > 0 && char.IsHighSurrogate(accepted[^1])) accepted.Length--;
        // Returns before the selection is deleted, so refused input does not erase anything.
        if (accepted.Length == 0) return;
        DeleteSelection();
        buffer.Insert(caret, accepted.ToString());
        caret = anchor = caret + accepted.Length;
        Changed(true);
    }

    /// <summary>
    /// Both restricted kinds are ASCII only, so an accented letter is refused as Alphanumeric. A
    /// typed minus passes only at position 0 when the text does not already begin with one.
    /// </summary>
    bool Accepts(char ch) => ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && caret == 0 && !cached.StartsWith('-')),
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
        _ => true,
    };

    /// <summary>
    /// Leaves the caret where the selection began, ready for Insert. It does not call Changed;
    /// callers do so once their whole edit is done.
    /// </summary>
    void DeleteSelection()
    {
        if (caret == anchor) return;
        var start = SelectionStart;
        buffer.Remove(start, SelectionEnd - start);
        caret = anchor = start;
    }

    void Move(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, buffer.Length);
        // Steps off the middle of a surrogate pair. With a pair at 3 and 4 and no selection, Right
        // from 3 aims at 4 and lands on 5, and Left from 5 aims at 4 and lands on 3.
        if (char.IsLowSurrogate(At(caret)) && caret > 0 && char.IsHighSurrogate(At(caret - 1))) caret += to < anchor ? -1 : 1;
        if (!extend) anchor = caret;
    }

    /// <summary>
    /// Returns a null character out of range, letting Move inspect the end position without bounds
    /// checks.
    /// </summary>
    char At(int i) => i >= 0 && i < buffer.Length ? buffer[i] : '\0';

    /// <summary>
    /// Uses unscaled time, so blinking does not depend on the game's time scale.
    /// </summary>
    static float Now => Runtime.CurrentOrNull is { } r ? (float)r.FrameTime.UnscaledSeconds : 0f;

    /// <summary>Index of a UTF-16 position among the visible characters (codepoints) of the text.</summary>
    int VisibleIndex(int position)
    {
        var n = 0;
        for (var i = 0; i < position && i < buffer.Length; i++)
            if (!char.IsLowSurrogate(buffer[i])) n++;
        return n;
    }

    /// <summary>
    /// The inverse of VisibleIndex: visible index 2 in that same text becomes 1 + 2 = 3. The final
    /// clamp covers an unpaired high half at the end.
    /// </summary>
    int Utf16Index(int visible)
    {
        var i = 0;
        for (var n = 0; n < visible && i < buffer.Length; n++) i += char.IsHighSurrogate(buffer[i]) ? 2 : 1;
        return Math.Min(i, buffer.Length);
    }

    public void EmitDecoration(UiDrawContext context, float alpha)
    {
        if (!IsFocused || TextComponent is not { IsActiveAndEnabled: true } t) return;
        var own = context.Matrix;
        // CaretAt measures within the label, so drawing switches to the label's transform; the
        // previous one is put back at the end for whatever is drawn next.
        context.SetTransform(t.RectTransform.Transform.LocalToWorld);
        var r = t.RectTransform.Rect;
        if (caret != anchor)
        {
            var (x0, line) = t.CaretAt(VisibleIndex(SelectionStart));
            var (x1, _) = t.CaretAt(VisibleIndex(SelectionEnd));
            // Line metrics run down from the top while the rectangle runs up: YMax 10, Top 2 and
            // Height 16 span -8 to 8.
            context.Quad(new Vector2(r.XMin + x0, r.YMax - line.Top - line.Height), new Vector2(r.XMin + x1, r.YMax - line.Top),
                Vector2.Zero, Vector2.One, SelectionColor with { A = SelectionColor.A * alpha }, null);
        }
        // Blink: half a second on, half off, restarting at every key.
        else if (((int)((Now - focusTime) * 2f) & 1) == 0)
        {
            var (x, line) = t.CaretAt(VisibleIndex(caret));
            context.Quad(new Vector2(r.XMin + x - CaretWidth / 2, r.YMax - line.Top - line.Height), new Vector2(r.XMin + x + CaretWidth / 2, r.YMax - line.Top),
                Vector2.Zero, Vector2.One, CaretColor with { A = CaretColor.A * alpha }, null);
        }
        context.SetTransform(own);
    }

    protected internal override void OnCloned(Component source)
    {
        var s = (InputField)source;
        // The clone gets its own buffer and events, so editing it or adding listeners does not
        // affect the source.
        buffer = new StringBuilder(s.buffer.ToString());
        onValueChanged = s.onValueChanged.Copy();
        onEndEdit = s.onEndEdit.Copy();
        onSubmit = s.onSubmit.Copy();
    }
}
