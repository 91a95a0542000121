/*
 * Tests InputField as a user would meet it: focus by mouse, typed text, key chords, selection,
 * clipboard and content filters. The constructor builds one field with a text label and records
 * its events in a shared log, so tests can check their order as well as their content. Focus, Type
 * and Key each queue input and run a frame, and typing has an effect just while the field has
 * focus, so most tests call Focus first. Platform holds the clipboard for the whole process and is
 * reset before and after each test.
 */
using System.Numerics;
using Torvane.Engine.Gui;

namespace Torvane.Engine.Tests.UI;

public sealed class InputFieldTests : IDisposable
{
    /// <summary>
    /// Shared by the layout and the mouse positions: the field spans x from 100 to 700 and y from
    /// 100 to 160. SIZE must match the label's font size, or the measured caret positions drift
    /// away from the drawn text.
    /// </summary>
    private const float LEFT = 100;
    private const float TOP = 100;
    private const float SIZE = 30;
    private readonly UiTestHost _ui = new();
    /// <summary>
    /// Holds every event as "kind:value" in the order raised, which lets a test compare the whole
    /// sequence.
    /// </summary>
    private readonly List<string> _log = [];
    private InputField _field = null!;

    public InputFieldTests()
    {
        Platform.Reset();
        var canvas = _ui.Canvas();
        var go = UiTestHost.Element("Field", canvas, LEFT, TOP, 600, 60);
        go.AddComponent<Gui.Image>().Color = Theme.Field;
        _field = go.AddComponent<InputField>();
        var label = new GameObject("Text");
        label.transform.SetParent(go.transform, false);
        // The label fills the field without margins, so its text starts at LEFT, as the caret
        // positions computed for the mouse tests assume.
        label.AddComponent<RectTransform>().Stretch();
        var text = label.AddComponent<Text>();
        text.FontSize = SIZE;
        text.Alignment = TextAnchor.MiddleLeft;
        _field.TextComponent = text;
        _field.OnValueChanged.AddListener(v => _log.Add("changed:" + v));
        _field.OnEndEdit.AddListener(v => _log.Add("end:" + v));
        _field.OnSubmit.AddListener(v => _log.Add("submit:" + v));
        _ui.Frame();
    }

    public void Dispose()
    {
        _ui.Dispose();
        Platform.Reset();
    }

    /// <summary>
    /// Clicks the middle of the field and asserts at once, so a lost focus fails here and not in a
    /// later text check.
    /// </summary>
    private void Focus()
    {
        _ui.Click(LEFT + 300, TOP + 30);
        Assert.True(_field.IsFocused);
    }

    /// <summary>
    /// The whole string arrives in one frame, so it causes a single change event rather than one
    /// for each letter.
    /// </summary>
    private void Type(string s)
    {
        _ui.Input.Type(s);
        _ui.Frame();
    }

    private void Key(KeyCode key, params KeyCode[] modifiers)
    {
        _ui.Input.Chord(key, modifiers);
        _ui.Frame();
    }

    /// <summary>The window x of the caret boundary before character <paramref name="index"/> of "abcdef".</summary>
    private static float XOf(int index) => LEFT + TextLayout.MeasureWidth("abcdef"[..index], SIZE);

    [Fact]
    public void Typing_edits_at_the_caret_which_the_arrows_home_and_end_move()
    {
        Focus();
        Type("helo");
        // The caret moves from 4 to 3, so the "l" goes in before the "o" and leaves the caret at
        // 4.
        Key(KeyCode.LeftArrow);
        Type("l");
        Assert.Equal("hello", _field.Text);
        Assert.Equal(4, _field.CaretPosition);

        // Gives ">hello"; Backspace at the end makes it ">hell", and Delete at the start takes the
        // ">" away.
        Key(KeyCode.Home);
        Type(">");
        Key(KeyCode.End);
        Key(KeyCode.Backspace);
        Key(KeyCode.Home);
        Key(KeyCode.Delete);

        Assert.Equal("hell", _field.Text);
        Assert.Equal(0, _field.CaretPosition);
    }

    [Fact]
    public void Shift_arrows_select_and_typing_replaces_the_selection()
    {
        Focus();
        Type("abcdef");
        // Two steps left from 6 put the caret at 4 while the other end of the selection stays at
        // 6, which covers "ef".
        Key(KeyCode.LeftArrow, KeyCode.LeftShift);
        Key(KeyCode.LeftArrow, KeyCode.LeftShift);
        Assert.Equal("ef", _field.SelectedText);

        Type("X");
        Assert.Equal("abcdX", _field.Text);

        // Left without Shift collapses a selection to its start.
        Key(KeyCode.Home, KeyCode.LeftShift);
        Key(KeyCode.LeftArrow);
        Assert.Equal(0, _field.CaretPosition);
        Assert.False(_field.HasSelection);
    }

    [Fact]
    public void Control_a_c_v_x_select_copy_paste_and_cut_through_the_clipboard()
    {
        Focus();
        Type("track");
        Key(KeyCode.A, KeyCode.LeftControl);
        Key(KeyCode.C, KeyCode.LeftControl);
        Assert.Equal("track", Platform.Clipboard.GetText());

        // Drops the selection left by Control+A; otherwise the paste would replace "track" instead
        // of following it.
        Key(KeyCode.End);
        // The field has a single line, so the pair \r\n must turn into one space, not two.
        Platform.Clipboard.SetText(" one\r\ntwo");
        Key(KeyCode.V, KeyCode.RightControl);
        Assert.Equal("track one two", _field.Text);

        // Takes in the five letters and the space after them, which is why the clipboard ends with
        // a space.
        _field.Select(0, 6);
        Key(KeyCode.X, KeyCode.LeftControl);
        Assert.Equal("track ", Platform.Clipboard.GetText());
        Assert.Equal("one two", _field.Text);
    }

    [Fact]
    public void Pressing_and_dragging_the_mouse_selects_characters()
    {
        _field.Text = "abcdef";
        Focus();

        // One unit right of a boundary is still nearest to that boundary, so the caret lands at 1
        // despite small rounding differences.
        _ui.Input.MoveMouse(XOf(1) + 1, TOP + 30);
        _ui.Input.PressMouse();
        _ui.Frame();
        Assert.Equal(1, _field.CaretPosition);

        // Dragging to boundary 4 selects characters 1 to 3, "bcd".
        _ui.Input.MoveMouse(XOf(4) + 1, TOP + 30);
        _ui.Frame();
        _ui.Input.ReleaseMouse();
        _ui.Frame();

        Assert.Equal("bcd", _field.SelectedText);
    }

    [Fact]
    public void Enter_submits_and_ends_editing_and_a_press_elsewhere_ends_it_too()
    {
        Focus();
        Assert.True(Gui.UI.IsEditingText);
        Type("ab");
        Key(KeyCode.Return);
        Assert.False(_field.IsFocused);
        Assert.False(Gui.UI.IsEditingText);
        // Submit comes before end, so a submit listener runs ahead of the one that reports the end
        // of editing.
        Assert.Equal(["changed:ab", "submit:ab", "end:ab"], _log);

        Focus();
        // Far outside the field, so the press takes the focus away and ends editing.
        _ui.Click(1500, 900);
        Assert.False(_field.IsFocused);
        Assert.Equal("end:ab", _log[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Letters_typed_in_the_frame_of_a_click_on_a_button_reach_the_field_before_the_button_reads_it(bool instantClick)
    {
        string? submitted = null;
        var canvas = _field.transform.parent!.GetComponent<Canvas>()!;
        UiTestHost.Button("Save", canvas, LEFT, 400, 200, 60, _log).OnClick.AddListener(() => submitted = _field.Text);
        _ui.Frame();
        Focus();
        Type("ab");

        // Queued ahead of the press in the same frame: the field must take in "cd" before the
        // click moves the focus, or the button would read "ab".
        _ui.Input.Type("cd");
        _ui.Input.MoveMouse(LEFT + 100, 430);
        _ui.Input.PressMouse();
        // Covers a press and release within one frame, as well as a release that arrives a frame
        // later.
        if (instantClick)
        {
            _ui.Input.ReleaseMouse();
        }

        _ui.Frame();
        _ui.Input.ReleaseMouse();
        // Typed after the focus has left the field, so these letters must not be added.
        _ui.Input.Type("ef");
        _ui.Frame();

        Assert.Equal("abcd", submitted);
        Assert.Equal("abcd", _field.Text);
        // The button writes to the same log when clicked, so the end of editing is the last entry
        // but one.
        Assert.Equal("end:abcd", _log[^2]);
    }

    /// <summary>
    /// Characters that do not fit are dropped one by one and the rest kept: a minus counts just at
    /// the start, and a second dot or @ is skipped. Password and Pin keep the real text and show
    /// one bullet for each character.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12-3a4", "-1234", "-1234")]
    [InlineData(ContentType.DecimalNumber, "3.1.4x", "3.14", "3.14")]
    [InlineData(ContentType.EmailAddress, "me @a@b.c", "me@ab.c", "me@ab.c")]
    [InlineData(ContentType.Alphanumeric, "ab_1 2", "ab12", "ab12")]
    [InlineData(ContentType.Password, "s3cr3t!", "s3cr3t!", "\u2022\u2022\u2022\u2022\u2022\u2022\u2022")]
    [InlineData(ContentType.Pin, "12a34", "1234", "\u2022\u2022\u2022\u2022")]
    public void Content_types_filter_typed_characters_and_mask_secrets(ContentType type, string typed, string text, string shown)
    {
        _field.ContentType = type;
        Focus();
        Type(typed);

        Assert.Equal(text, _field.Text);
        Assert.Equal(shown, _field.DisplayText);
        Assert.Equal(shown, _field.TextComponent!.Content);
    }

    [Fact]
    public void A_password_is_never_copied_out()
    {
        _field.ContentType = ContentType.Password;
        // A known value on the clipboard reveals any copy or cut that gets through. The cut must
        // leave the text alone as well, or it would be lost with no copy.
        Platform.Clipboard.SetText("before");
        Focus();
        Type("hunter2");
        Key(KeyCode.A, KeyCode.LeftControl);
        Key(KeyCode.C, KeyCode.LeftControl);
        Key(KeyCode.X, KeyCode.LeftControl);

        Assert.Equal("before", Platform.Clipboard.GetText());
        Assert.Equal("hunter2", _field.Text);
    }

    [Fact]
    public void The_character_limit_caps_typing_pasting_and_code()
    {
        _field.CharacterLimit = 5;
        Focus();
        Type("abcdefgh");
        Assert.Equal("abcde", _field.Text);

        // Assigning from code is cut to the first five characters too, not refused.
        _field.Text = "0123456789";
        Assert.Equal("01234", _field.Text);
    }

    [Fact]
    public void A_read_only_field_selects_and_copies_but_does_not_change()
    {
        _field.Text = "share-link";
        _field.ReadOnly = true;
        // Setting the text from code may log a change of its own, so the log is emptied before the
        // user's input begins.
        _log.Clear();
        Focus();
        Type("x");
        Key(KeyCode.Backspace);
        Key(KeyCode.A, KeyCode.LeftControl);
        Key(KeyCode.C, KeyCode.LeftControl);
        Key(KeyCode.V, KeyCode.LeftControl);

        Assert.Equal("share-link", _field.Text);
        Assert.Equal("share-link", Platform.Clipboard.GetText());
        Assert.DoesNotContain(_log, l => l.StartsWith("changed", StringComparison.Ordinal));
    }

    [Fact]
    public void Long_text_scrolls_so_the_caret_stays_inside_the_field()
    {
        Focus();
        // Eighty wide letters need more room than the 600 units of the field, which forces it to
        // scroll.
        Type(new string('w', 80));
        _ui.Frame();
        var text = _field.TextComponent!;
        // CaretX is measured along the unscrolled text, so subtracting ScrollX gives the position
        // within the field.
        float caret = _field.CaretX(_field.CaretPosition) - text.ScrollX;
        Assert.InRange(caret, 0, 600);

        // With the caret back at the start, the scroll offset must return to 0 so the first letter
        // shows again.
        Key(KeyCode.Home);
        Assert.Equal(0, text.ScrollX, 3);
    }
}
