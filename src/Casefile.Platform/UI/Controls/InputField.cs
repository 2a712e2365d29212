/*
 * Edits one line of text held in a string, with a caret counted in Unicode code points. Activating
 * the field selects its object in the UI event system, and OnSelect and OnDeselect then switch
 * IsFocused, which key and text input require. Typing, pasting and deleting go through Insert or
 * Remove into SetText, the one place that applies the limit, clamps the caret, refreshes the label
 * and raises OnValueChanged. LateUpdate redraws the blinking caret from the label's layout.
 */
using System.Numerics;
using System.Text;
using Casefile.Platform.Graphics;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;

namespace Casefile.Platform.UI;

/// <summary>
/// A single-line text field: focus by clicking, typing, caret keys, backspace/delete, paste from the
/// clipboard, a character limit, and an end-edit event when focus leaves or Enter is pressed.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler, IKeyboardHandler
{
    /// <summary>
    /// Assigned in SetText alone, which keeps it within the limit.
    /// </summary>
    private string _text = string.Empty;
    private int _characterLimit;

    /// <summary>
    /// Built by UpdateCaret the first time the field has focus, as a child of the label, then
    /// reused.
    /// </summary>
    [NonSerialized]
    private Image? _caret;

    /// <summary>
    /// Seconds since focus or the last handled key, in unscaled time. Resetting it to 0 makes the
    /// caret show at once.
    /// </summary>
    [NonSerialized]
    private float _blink;

    [field: NonSerialized]
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when editing ends (focus lost, Enter or Back).</summary>
    [field: NonSerialized]
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised with the text when Enter ends editing.</summary>
    [field: NonSerialized]
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>Shows the text.</summary>
    public Label? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public string Text
    {
        get => _text;
        set => SetText(value ?? string.Empty, notify: true);
    }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            // Cuts the present text to the new limit: "abcdef" with limit 4 becomes "abcd", the
            // caret moves back if needed, and listeners are told.
            SetText(_text, notify: true);
        }
    }

    /// <summary>Caret index in text elements (0 before the first).</summary>
    [field: NonSerialized]
    public int CaretPosition { get; private set; }

    /// <summary>
    /// Can be false while the object is selected, because OnSelect refuses focus when the field is
    /// not interactable.
    /// </summary>
    [field: NonSerialized]
    public bool IsFocused { get; private set; }

    public void SetTextWithoutNotify(string value) => SetText(value ?? string.Empty, notify: false);

    /// <summary>Gives the field keyboard focus.</summary>
    public void ActivateInputField()
    {
        // Just asks for selection; IsFocused changes when OnSelect is called. Without a UI system
        // the request is dropped.
        if (System() is { } ui && IsInteractable())
        {
            ui.Events.SetSelected(GameObject);
        }
    }

    public void DeactivateInputField()
    {
        // Clears the selection only if it is still this object, so a field that is being disabled
        // does not take focus from another control.
        if (IsFocused && System() is { } ui && ReferenceEquals(ui.Events.Selected, GameObject))
        {
            ui.Events.SetSelected(null);
        }
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public void OnSelect()
    {
        if (!IsInteractable())
        {
            return;
        }

        IsFocused = true;
        // Editing starts with the caret behind the last character, wherever the click landed.
        CaretPosition = Length(_text);
        _blink = 0;
    }

    public void OnDeselect()
    {
        // Skips the end-edit event for a selection that never became an edit.
        if (!IsFocused)
        {
            return;
        }

        // Cleared before the caret update so the caret is hidden at once, and before the event so
        // listeners see the field as unfocused.
        IsFocused = false;
        UpdateCaret();
        OnEndEdit.Invoke(_text);
    }

    /// <summary>
    /// Returns whether the key was used. Caret keys count as used even when the caret is already at
    /// the end it moves towards.
    /// </summary>
    public bool OnKey(Key key, KeyModifiers modifiers)
    {
        if (!IsFocused)
        {
            return false;
        }

        var control = (modifiers & KeyModifiers.Control) != 0;
        _blink = 0;
        switch (key)
        {
            case Key.Backspace when CaretPosition > 0:
                // The caret steps back first: removing the last letter clamps it to the shorter text, and a
                // step after that would land one letter early.
                CaretPosition--;
                Remove(CaretPosition);
                return true;
            case Key.Delete when CaretPosition < Length(_text):
                Remove(CaretPosition);
                return true;
            case Key.Left:
                CaretPosition = Math.Max(0, CaretPosition - 1);
                return true;
            case Key.Right:
                CaretPosition = Math.Min(Length(_text), CaretPosition + 1);
                return true;
            case Key.Home:
                CaretPosition = 0;
                return true;
            case Key.End:
                CaretPosition = Length(_text);
                return true;
            case Key.V when control:
                Insert(System()?.Clipboard.GetText() ?? string.Empty);
                return true;
            // Copies the whole text, as the field has no selection range.
            case Key.C when control:
                System()?.Clipboard.SetText(_text);
                return true;
            case Key.Enter:
                // Submit is raised while the field still has focus; the deselection that follows
                // raises OnEndEdit, so listeners get the two in that order.
                OnSubmit.Invoke(_text);
                DeactivateInputField();
                return true;
            case Key.Back:
                DeactivateInputField();
                return true;
            default:
                // Backspace at the start and Delete at the end fail their guards and land here;
                // they still count as used. Other keys, such as V without Control, are left to
                // others.
                return key is Key.Backspace or Key.Delete;
        }
    }

    public void OnText(int codepoint)
    {
        // Lets through printable code points: values below 32 and 127 are control characters,
        // whose keys are handled in OnKey.
        if (IsFocused && codepoint >= 32 && codepoint != 127)
        {
            Insert(char.ConvertFromUtf32(codepoint));
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Refresh skips a label that is not attached, so text assigned earlier is shown from here.
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected override void LateUpdate()
    {
        // Unscaled time keeps the caret blinking when game time is slowed or paused.
        _blink += GameObject.Scene?.Time.UnscaledDeltaTime ?? 0f;
        UpdateCaret();
    }

    private void Insert(string typed)
    {
        // One line only: line breaks in pasted text become spaces; control characters are dropped.
        var clean = new StringBuilder(typed.Length);
        foreach (var rune in typed.EnumerateRunes())
        {
            if (rune.Value is '\n' or '\r' or '\t')
            {
                clean.Append(' ');
            }
            else if (rune.Value >= 32 && rune.Value != 127)
            {
                clean.Append(rune.ToString());
            }
        }

        var elements = Elements(_text);
        var insert = Elements(clean.ToString());
        // With limit 5, text "abc" and "wxyz" pasted at caret 1, room is 2: the text becomes
        // "awxbc" and the caret moves to 3. The max guards against a negative room.
        var room = _characterLimit > 0 ? Math.Max(0, _characterLimit - elements.Count) : insert.Count;
        if (room == 0 || insert.Count == 0)
        {
            return;
        }

        var take = Math.Min(room, insert.Count);
        elements.InsertRange(CaretPosition, insert.GetRange(0, take));
        // Moved before SetText, so OnValueChanged listeners already see the new caret.
        CaretPosition += take;
        SetText(string.Concat(elements), notify: true);
    }

    /// <summary>
    /// The index must point at an existing character; the guards in OnKey ensure that.
    /// </summary>
    private void Remove(int index)
    {
        var elements = Elements(_text);
        elements.RemoveAt(index);
        SetText(string.Concat(elements), notify: true);
    }

    private void SetText(string value, bool notify)
    {
        if (_characterLimit > 0)
        {
            var elements = Elements(value);
            if (elements.Count > _characterLimit)
            {
                value = string.Concat(elements.GetRange(0, _characterLimit));
            }
        }

        // Compared after the cut, so input that the limit removes entirely raises no event.
        var changed = value != _text;
        _text = value;
        CaretPosition = Math.Min(CaretPosition, Length(_text));
        Refresh();
        // Raised last, once text, caret and label agree, since a listener may set the text again.
        if (changed && notify)
        {
            OnValueChanged.Invoke(_text);
        }
    }

    private void Refresh()
    {
        if (TextComponent is { IsAttached: true } label)
        {
            // With tags off, typed text such as "<b>" appears as written, and with wrapping off it
            // stays on one line.
            label.RichText = false;
            label.Wrap = false;
            label.Text = _text;
        }

        if (Placeholder is { IsAttached: true } placeholder)
        {
            placeholder.Enabled = _text.Length == 0;
        }
    }

    private void UpdateCaret()
    {
        if (TextComponent is not { IsAttached: true } label)
        {
            return;
        }

        if (_caret is null)
        {
            if (!IsFocused)
            {
                return;
            }

            var rt = UiSystem.CreateChild("Caret", label.Transform);
            _caret = rt.GameObject.AddComponent<Image>();
            // Keeps the caret from catching clicks meant for the field.
            _caret.RaycastTarget = false;
        }

        // Shown in the first half of each second: 1.3 gives 0.3, visible; 1.7 gives 0.7, hidden.
        // Hiding sets alpha to 0 and leaves the object active.
        var visible = IsFocused && (_blink % 1f) < 0.5f;
        _caret.Color = label.Color.WithAlpha(visible ? label.Color.A : 0);
        var rect = label.RectTransform.Rect;
        var layout = label.CurrentLayout();
        var x = rect.XMin;
        var lines = layout.Lines;
        if (lines.Length > 0)
        {
            // Right after the glyph before the caret, or at the line start.
            x += lines[0].Width == 0 ? AlignStart(label, rect) : CaretX(label, layout);
        }

        var caretRect = _caret.RectTransform;
        caretRect.SetAnchors(new Vector2(0, 0), new Vector2(0, 1));
        caretRect.Pivot = new Vector2(0, 0.5f);
        caretRect.SizeDelta = new Vector2(MathF.Max(2, label.FontSize / 16), -label.FontSize * 0.2f);
        // The anchors sit on the label's left edge, so the rectangle's own left coordinate is
        // taken off again.
        caretRect.AnchoredPosition = new Vector2(x - rect.XMin, 0);
    }

    /// <summary>
    /// Needs at least one line in the layout, which the caller checks. The result is in the same
    /// coordinates as the glyph positions.
    /// </summary>
    private float CaretX(Label label, Casefile.Platform.Text.TextLayout layout)
    {
        var glyphs = layout.Glyphs;
        var line = layout.Lines[0];
        var text = _text;
        var before = CaretPosition;
        if (before == 0)
        {
            return glyphs.Length > 0 ? glyphs[0].X : line.Width;
        }

        // Sum advances of the text before the caret, from where the line starts.
        var start = glyphs.Length > 0 ? glyphs[0].X : 0;
        var settings = label.Settings();
        var face = settings.Family.Face(settings.Style);
        var x = start;
        var i = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            // Counts runes, the unit of CaretPosition, and stops at the first one behind the
            // caret.
            if (i++ >= before)
            {
                break;
            }

            // Spacing is in hundredths of the font size: 5 at size 40 adds 2. From a start of 10,
            // advances of 12 and 8 put the caret at 10 + 14 + 10 = 34.
            x += face.Advance(rune.Value, settings.Size) + (settings.CharacterSpacing * settings.Size / 100f);
        }

        return x;
    }

    /// <summary>
    /// Offset from the left edge at which empty text would begin: in a label 200 wide, 100 when
    /// centred and 200 when right-aligned.
    /// </summary>
    private static float AlignStart(Label label, Rect rect) => label.Alignment switch
    {
        Casefile.Platform.Text.HorizontalAlignment.Center => rect.Width / 2,
        Casefile.Platform.Text.HorizontalAlignment.Right => rect.Width,
        _ => 0,
    };

    /// <summary>
    /// Goes through the root canvas because a nested canvas has no system set. Null when detached
    /// or outside a canvas, so callers must check.
    /// </summary>
    private UiSystem? System() => IsAttached ? GetComponentInParent<Canvas>(true)?.RootCanvas.System : null;

    /// <summary>
    /// Counts code points, not chars: an emoji stored as two chars counts as 1, while a letter with
    /// a separate combining accent counts as 2. Must agree with Elements.
    /// </summary>
    private static int Length(string s)
    {
        var n = 0;
        foreach (var _ in s.EnumerateRunes())
        {
            n++;
        }

        return n;
    }

    /// <summary>
    /// One string per code point, so inserting, removing and cutting cannot split a surrogate pair;
    /// string.Concat joins them again.
    /// </summary>
    private static List<string> Elements(string s)
    {
        var list = new List<string>();
        foreach (var rune in s.EnumerateRunes())
        {
            list.Add(rune.ToString());
        }

        return list;
    }
}
