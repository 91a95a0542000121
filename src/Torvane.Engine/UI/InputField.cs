/*
 * Holds an editable string with a caret and a selection, and shows it through a separate text
 * label. OnUpdateSelected reads the keyboard while the field is focused and turns keys into caret
 * moves or edits. User edits go through Insert, which filters and limits the characters, then
 * through SetText, which stores the string, refreshes the label and raises OnValueChanged. The
 * selection is the pair _anchor and _focus, equal when nothing is selected, and every edit
 * replaces that range. OnSelect and OnDeselect open and close an editing session, and LateUpdate
 * refreshes the label again once the caret has settled.
 */
using System.Numerics;
using System.Text;

namespace Torvane.Engine.Gui;

/// <summary>What a text field accepts and how it shows it.</summary>
public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,

    /// <summary>Letters, spaces, apostrophes and hyphens.</summary>
    Name,
    EmailAddress,

    /// <summary>Anything, shown as dots; never copied out.</summary>
    Password,

    /// <summary>Digits only, shown as dots.</summary>
    Pin,
}

/// <summary>
/// A one-line (or multi-line) text field. A press focuses it and places the caret; typing, Backspace,
/// Delete, arrows, Home and End edit; Shift extends the selection, as does dragging; Control+A/C/V/X
/// select all, copy, paste and cut through <see cref="Platform.Clipboard"/>. Enter submits a one-line
/// field and ends editing; Escape or a press elsewhere ends editing too.
/// </summary>
public sealed class InputField : Selectable, IBeginDragHandler, IDragHandler, IUpdateSelectedHandler, IDrawAfterChildren
{
    private const char MASK = '\u2022';
    private const float CARET_BLINK_SECONDS = 0.5f;

    /// <summary>
    /// Never null, since SetText turns null into an empty string; assign it only there, so that
    /// clamping, refresh and notification stay together.
    /// </summary>
    private string _text = "";
    private int _characterLimit;

    /// <summary>
    /// Both selection ends must stay within 0 to _text.Length, because Insert and SelectedText
    /// slice the string with them unchecked. Either end may be the larger.
    /// </summary>
    [NonSerialized]
    private int _anchor;

    [NonSerialized]
    private int _focus;

    [NonSerialized]
    private bool _focused;

    [NonSerialized]
    private double _blinkStart;

    // The frame whose typed characters this field has taken, so focus lost in that frame takes them once.
    [NonSerialized]
    private int? _typedTakenInFrame;

    /// <summary>
    /// Raised by SetText only when the stored string really changes, and not by
    /// SetTextWithoutNotify.
    /// </summary>
    [field: NonSerialized]
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Editing ended (Enter, Escape, focus lost), with the final text.</summary>
    [field: NonSerialized]
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Enter was pressed in a one-line field.</summary>
    [field: NonSerialized]
    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>The label that shows the text; rich text is switched off on it.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>
    /// Filters typed and pasted characters only; changing it does not recheck the text already
    /// held.
    /// </summary>
    public ContentType ContentType { get; set; }

    /// <summary>
    /// Blocks typing, paste, cut and deletion and hides the caret. Selecting, moving and copying
    /// still work, and code can still set the text.
    /// </summary>
    public bool ReadOnly { get; set; }

    /// <summary>Enter adds a line break instead of submitting.</summary>
    public bool MultiLine { get; set; }

    public Color CaretColor { get; set; } = Theme.TextPrimary;

    public Color SelectionColor { get; set; } = Theme.Selection;

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            // Stored before the text is cut, because SetText reads this limit. A negative value
            // becomes 0, meaning unlimited. Lowering the limit below the current length shortens
            // the text and raises OnValueChanged.
            _characterLimit = Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit)
            {
                Text = _text[.._characterLimit];
            }
        }
    }

    /// <summary>The text; setting it from code applies the limit but not the character rules.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public bool IsFocused => _focused;

    /// <summary>The caret, as a character index; setting it clears the selection.</summary>
    public int CaretPosition
    {
        get => _focus;
        set
        {
            _focus = Math.Clamp(value, 0, _text.Length);
            _anchor = _focus;
            RestartBlink();
        }
    }

    /// <summary>The fixed end of the selection.</summary>
    public int SelectionAnchor => _anchor;

    /// <summary>The moving end of the selection (where the caret is).</summary>
    public int SelectionFocus => _focus;

    public bool HasSelection => _anchor != _focus;

    public string SelectedText => HasSelection ? _text[Math.Min(_anchor, _focus)..Math.Max(_anchor, _focus)] : "";

    /// <summary>What the label shows: the text, or dots for passwords and PINs.</summary>
    public string DisplayText => ContentType is ContentType.Password or ContentType.Pin ? new string(MASK, _text.Length) : _text;

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Selects the characters from <paramref name="anchor"/> to <paramref name="focus"/>.</summary>
    public void Select(int anchor, int focus)
    {
        _anchor = Math.Clamp(anchor, 0, _text.Length);
        _focus = Math.Clamp(focus, 0, _text.Length);
        RestartBlink();
    }

    public void SelectAll() => Select(0, _text.Length);

    /// <summary>Focuses the field from code, caret at the end.</summary>
    public void ActivateInputField()
    {
        EventSystem.SetSelectedGameObject(gameObject);
        // If the selection call has not focused the field, for instance because the object was
        // already selected, focus is taken directly.
        if (!_focused)
        {
            OnSelect();
        }
    }

    public void DeactivateInputField()
    {
        // When this object is the selected one, the event system has to let go of it too;
        // otherwise only the field's own editing session needs closing.
        if (EventSystem.CurrentSelected == gameObject)
        {
            EventSystem.SetSelectedGameObject(null);
        }
        else if (_focused)
        {
            OnDeselect();
        }
    }

    public override void OnSelect()
    {
        base.OnSelect();
        // Without the focus check, a repeated select call during editing would throw the caret
        // back to the end.
        if (!IsInteractable() || _focused)
        {
            return;
        }

        _focused = true;
        CaretPosition = _text.Length;
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        if (!_focused)
        {
            return;
        }

        // A click elsewhere moves focus before the focused field reads this frame's typing: without this,
        // the letters typed just before clicking a form's button would be missing from what it submits.
        TakeTyping();
        // Cleared after the last typing is taken and before OnEndEdit is raised, so listeners get
        // the final text from a field that already reports itself unfocused.
        _focused = false;
        _anchor = _focus;
        OnEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // Tested after the base call, so a press that has just given focus also places the caret,
        // replacing the end position set by OnSelect.
        if (!_focused)
        {
            return;
        }

        int index = IndexAt(eventData.Position);
        if (Input.Shift)
        {
            // The anchor stays put, so a Shift press extends the selection from where it began.
            Select(_anchor, index);
        }
        else
        {
            CaretPosition = index;
        }
    }

    /// <summary>
    /// Nothing to do here: the press has already set the anchor that OnDrag extends from.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_focused)
        {
            Select(_anchor, IndexAt(eventData.Position));
        }
    }

    public void OnUpdateSelected()
    {
        if (!_focused)
        {
            return;
        }

        // A field disabled during editing closes its session here; TakeTyping refuses input in
        // that state, so this frame's letters are dropped.
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }

        bool ctrl = Input.Control;
        bool shift = Input.Shift;
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.A))
            {
                SelectAll();
            }

            if (Input.GetKeyDown(KeyCode.C))
            {
                Copy();
            }

            if (Input.GetKeyDown(KeyCode.X))
            {
                Copy();
                // Passwords and PINs cannot be copied, so cutting them is refused as well;
                // otherwise the text would be deleted without reaching the clipboard.
                if (CanCopy && !ReadOnly)
                {
                    Insert("");
                }
            }

            if (Input.GetKeyDown(KeyCode.V) && !ReadOnly)
            {
                string pasted = Platform.Clipboard.GetText() ?? "";
                // Carriage returns go first, so a Windows line break counts once. In a one-line
                // field the break becomes a space before filtering, as Accepts would drop it and
                // join the words: "a\r\nb" pastes as "a b" in a Standard field.
                Insert(MultiLine ? pasted.Replace("\r", "", StringComparison.Ordinal) : pasted.Replace("\r", "", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal), filter: true);
            }
        }

        if (Input.GetKeyRepeat(KeyCode.LeftArrow))
        {
            // Control jumps by word. Otherwise a plain arrow collapses an existing selection to
            // its left edge, and only without a selection does it step one character. MoveCaret
            // clamps the -1 that results at the start.
            MoveCaret(ctrl ? WordStart(_focus) : HasSelection && !shift ? Math.Min(_anchor, _focus) : _focus - 1, shift);
        }

        if (Input.GetKeyRepeat(KeyCode.RightArrow))
        {
            MoveCaret(ctrl ? WordEnd(_focus) : HasSelection && !shift ? Math.Max(_anchor, _focus) : _focus + 1, shift);
        }

        if (Input.GetKeyDown(KeyCode.Home))
        {
            MoveCaret(0, shift);
        }

        if (Input.GetKeyDown(KeyCode.End))
        {
            MoveCaret(_text.Length, shift);
        }

        if (!ReadOnly)
        {
            if (Input.GetKeyRepeat(KeyCode.Backspace))
            {
                if (!HasSelection && _focus > 0)
                {
                    // With nothing selected, the character or word to delete is selected first, so
                    // that inserting an empty string removes it. At index 0 nothing gets selected
                    // and the insert does nothing.
                    _anchor = ctrl ? WordStart(_focus) : _focus - 1;
                }

                Insert("");
            }

            if (Input.GetKeyRepeat(KeyCode.Delete))
            {
                if (!HasSelection && _focus < _text.Length)
                {
                    _anchor = ctrl ? WordEnd(_focus) : _focus + 1;
                }

                Insert("");
            }

            // Typing is taken before Enter is handled, so letters typed in the same frame are part
            // of the submitted text.
            TakeTyping();
        }

        bool enter = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter);
        if (enter)
        {
            // A read-only multi-line field cannot take a line break, so Enter submits it like a
            // one-line field.
            if (MultiLine && !ReadOnly)
            {
                Insert("\n");
            }
            else
            {
                // OnSubmit comes before OnEndEdit, which is raised when the field is deactivated.
                OnSubmit.Invoke(_text);
                DeactivateInputField();
                return;
            }
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            DeactivateInputField();
        }
    }

    private void TakeTyping()
    {
        // Both OnUpdateSelected and OnDeselect can get here in one frame; the frame number stops
        // the same letters from being inserted twice.
        if (_typedTakenInFrame == Time.FrameCount || ReadOnly || !IsInteractable() || !gameObject.activeInHierarchy)
        {
            return;
        }

        _typedTakenInFrame = Time.FrameCount;
        // While Control is held, the letters belong to shortcuts and are not inserted.
        if (!Input.Control && Input.InputString.Length > 0)
        {
            Insert(Input.InputString, filter: true);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        Refresh();
    }

    /// <summary>
    /// Refreshing every frame picks up a changed label, content type or caret, none of which
    /// refreshes the label itself.
    /// </summary>
    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        Refresh();
    }

    public void DrawAfterChildren(in UIDrawContext ctx)
    {
        if (!_focused || TextComponent == null)
        {
            return;
        }

        var rt = TextComponent!.RectTransform;
        if (rt is null)
        {
            return;
        }

        // The rectangle is in window pixels while the layout, origin and caret offsets are in
        // canvas units, so those are multiplied by the scale.
        var rect = rt.ScreenRect;
        float s = ctx.Scale;
        var layout = DisplayLayout(rect, s, out var origin);
        float lineH = layout.LineHeight * s;
        // The clip cuts off the parts of a long selection that are scrolled out of the label. It
        // must be popped on every way out, so add no return before PopClip.
        UIPainter.PushClip(rect);
        if (HasSelection)
        {
            float x0 = CaretX(Math.Min(_anchor, _focus));
            float x1 = CaretX(Math.Max(_anchor, _focus));
            UIPainter.FillRect(new UIRect(rect.X + ((origin.X + x0) * s), rect.Y + (origin.Y * s), (x1 - x0) * s, lineH), SelectionColor * new Color(1, 1, 1, ctx.Alpha));
        }

        // Visible for the first half of each one-second cycle: 0.7 s after a restart it is hidden,
        // at 1.2 s it shows again.
        bool blinkOn = ((Time.RealtimeSinceStartup - _blinkStart) % (CARET_BLINK_SECONDS * 2)) < CARET_BLINK_SECONDS;
        if (blinkOn && !ReadOnly)
        {
            float x = CaretX(_focus);
            // At least two pixels wide, so the caret does not vanish at small scales.
            float w = MathF.Max(2f, 2f * s);
            UIPainter.FillRect(new UIRect(MathF.Round(rect.X + ((origin.X + x) * s)), rect.Y + (origin.Y * s) + (lineH * 0.1f), w, lineH * 0.8f), CaretColor * new Color(1, 1, 1, ctx.Alpha));
        }

        UIPainter.PopClip();
    }

    /// <summary>The caret's x from the start of the text, in canvas units.</summary>
    internal float CaretX(int index)
    {
        if (TextComponent == null)
        {
            return 0;
        }

        var shown = DisplayText;
        index = Math.Clamp(index, 0, shown.Length);
        // Measures the shown string, so the caret in a password field follows the dots and not the
        // hidden letters.
        return TextLayout.MeasureWidth(shown[..index], TextComponent!.FontSize, TextComponent.Bold);
    }

    /// <summary>The character index nearest to a window pixel position.</summary>
    internal int IndexAt(Vector2 screen)
    {
        if (TextComponent?.RectTransform is not { } rt)
        {
            return _text.Length;
        }

        var rect = rt.ScreenRect;
        float s = ScaleOf(rt, rect);
        DisplayLayout(rect, s, out var origin);
        float x = ((screen.X - rect.X) / s) - origin.X;
        var shown = DisplayText;
        float acc = 0;
        for (int i = 0; i < shown.Length; i++)
        {
            // A character's left half maps to the index before it and its right half to the one
            // after. With two characters 10 wide, x = 4 gives 0, x = 6 gives 1 and x = 16 gives 2.
            float adv = UIFont.Advance(shown[i], TextComponent.Bold) * TextComponent.FontSize;
            if (x < acc + (adv * 0.5f))
            {
                return i;
            }

            acc += adv;
        }

        return shown.Length;
    }

    private TextLayoutResult DisplayLayout(UIRect rect, float scale, out Vector2 origin)
    {
        var tc = TextComponent!;
        var size = new Vector2(rect.Width / scale, rect.Height / scale);
        var layout = tc.GetLayout(size.X);
        origin = tc.LineOrigin(layout, 0, size);
        return layout;
    }

    /// <summary>
    /// Pixels per canvas unit, taken from the label itself: 300 pixels across 150 units gives 2. A
    /// label without width would divide by zero, so the canvas factor is used, or 1 without a
    /// canvas.
    /// </summary>
    private static float ScaleOf(RectTransform rt, UIRect screenRect) =>
        rt.Size.X > 0 ? screenRect.Width / rt.Size.X : rt.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;

    private bool CanCopy => ContentType is not (ContentType.Password or ContentType.Pin);

    private void Copy()
    {
        if (CanCopy && HasSelection)
        {
            Platform.Clipboard.SetText(SelectedText);
        }
    }

    private void MoveCaret(int to, bool extend)
    {
        to = Math.Clamp(to, 0, _text.Length);
        if (extend)
        {
            Select(_anchor, to);
        }
        else
        {
            CaretPosition = to;
        }
    }

    /// <summary>Replaces the selection with <paramref name="s"/>, keeping to the rules and the limit.</summary>
    private void Insert(string s, bool filter = false)
    {
        int start = Math.Min(_anchor, _focus);
        int end = Math.Max(_anchor, _focus);
        string before = _text[..start];
        string after = _text[end..];
        var accepted = new StringBuilder();
        foreach (char c in s)
        {
            // Each character is judged against those already accepted, so pasting "1.2.3" into an
            // empty decimal field gives "1.23".
            if (filter && !Accepts(c, before + accepted, after))
            {
                continue;
            }

            // Selected text is not counted, as it is about to be replaced. With a limit of 5,
            // inserting "xy" at the end of "abcd" keeps only the x.
            if (_characterLimit > 0 && before.Length + accepted.Length + after.Length >= _characterLimit)
            {
                break;
            }

            accepted.Append(c);
        }

        // Leaves the field untouched when there is nothing to add or remove. An empty insert over
        // a selection goes on, which is how Backspace, Delete and cut work.
        if (accepted.Length == 0 && start == end)
        {
            return;
        }

        SetText(before + accepted + after, notify: true);
        // Set after SetText, whose listeners may have changed the text again; the setter clamps to
        // whatever length is current.
        CaretPosition = start + accepted.Length;
    }

    private bool Accepts(char c, string before, string after)
    {
        if (c == '\n')
        {
            return MultiLine;
        }

        if (char.IsControl(c))
        {
            return false;
        }

        // The text without the selection, so a minus or point that is being replaced does not
        // block a new one.
        string whole = before + after;
        return ContentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && before.Length == 0 && !whole.Contains('-', StringComparison.Ordinal)),
            ContentType.DecimalNumber => char.IsAsciiDigit(c)
                || (c == '-' && before.Length == 0 && !whole.Contains('-', StringComparison.Ordinal))
                || (c == '.' && !whole.Contains('.', StringComparison.Ordinal)),
            ContentType.Pin => char.IsAsciiDigit(c),
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            ContentType.Name => char.IsLetter(c) || c is ' ' or '\'' or '-',
            ContentType.EmailAddress => char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.".Contains(c, StringComparison.Ordinal)
                || (c == '@' && !whole.Contains('@', StringComparison.Ordinal)),
            _ => true,
        };
    }

    /// <summary>
    /// Skips spaces to the left, then the word before them: in "ab cd", 5 goes to 3, and 3 goes to
    /// 0.
    /// </summary>
    private int WordStart(int from)
    {
        int i = Math.Clamp(from, 0, _text.Length);
        while (i > 0 && char.IsWhiteSpace(_text[i - 1]))
        {
            i--;
        }

        while (i > 0 && !char.IsWhiteSpace(_text[i - 1]))
        {
            i--;
        }

        return i;
    }

    /// <summary>
    /// Skips spaces to the right, then the word after them: in "ab cd", 0 goes to 2, and 2 goes to
    /// 5.
    /// </summary>
    private int WordEnd(int from)
    {
        int i = Math.Clamp(from, 0, _text.Length);
        while (i < _text.Length && char.IsWhiteSpace(_text[i]))
        {
            i++;
        }

        while (i < _text.Length && !char.IsWhiteSpace(_text[i]))
        {
            i++;
        }

        return i;
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (!MultiLine)
        {
            value = value.Replace("\r", "", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);
        }

        if (_characterLimit > 0 && value.Length > _characterLimit)
        {
            value = value[.._characterLimit];
        }

        // Clamped before the shorter text is stored, so neither Refresh nor a listener sees an
        // index past its end.
        _anchor = Math.Min(_anchor, value.Length);
        _focus = Math.Min(_focus, value.Length);
        if (value == _text)
        {
            return;
        }

        _text = value;
        Refresh();
        if (notify)
        {
            OnValueChanged.Invoke(_text);
        }
    }

    /// <summary>
    /// Restarting the cycle shows the caret at once after each move, so it stays visible while the
    /// user is navigating.
    /// </summary>
    private void RestartBlink() => _blinkStart = Time.RealtimeSinceStartup;

    /// <summary>Puts the shown text on the label, scrolls it so the caret stays in view, shows the placeholder.</summary>
    private void Refresh()
    {
        if (TextComponent != null)
        {
            var tc = TextComponent!;
            tc.RichText = false;
            tc.Wrap = MultiLine;
            tc.ClipToRect = true;
            tc.Content = DisplayText;
            // Scrolling needs a width, so it waits until the label has been laid out.
            if (!MultiLine && tc.RectTransform is { HasLayout: true } rt)
            {
                float width = rt.Size.X;
                float caret = CaretX(_focus);
                float total = CaretX(_text.Length);
                float scroll = tc.ScrollX;
                // Scrolls just far enough to bring the caret to the nearer edge: with a width of
                // 100 and a caret at 130, scroll 0 becomes 30.
                if (caret - scroll > width)
                {
                    scroll = caret - width;
                }
                else if (caret - scroll < 0)
                {
                    scroll = caret;
                }

                // Never leave empty room on the right when the text would fill it.
                scroll = Math.Clamp(scroll, 0, MathF.Max(0, total - width + 2));
                // Text that fits is always shown from its start, even where the clamp above would
                // still allow up to 2 units of scroll.
                tc.ScrollX = total <= width ? 0 : scroll;
            }
        }

        if (Placeholder != null)
        {
            Placeholder!.enabled = _text.Length == 0;
        }
    }
}
