/*
 * Checks a single-line TextInput: focus, typing, caret movement, paste, length limit, submit and
 * the scrolling of long text. AddInput creates a field on the fixture's canvas, and the tests
 * drive it through the runtime's Click, Tap, Type and PressKey helpers or by queuing raw events
 * where a key must stay down. A field has to be clicked, or focused by code, before typed text
 * reaches it, so nearly every test begins with a click. Caret positions and lengths count UTF-16
 * units, which makes an emoji count as two.
 */
using System.Numerics;
using Chromavelle.Engine.Input;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Engine.Tests.UI;

public class TextInputTests
{
    private static readonly Vector2 s_centre = new(540, 960);

    [Fact]
    public void Click_FocusesAndTypedTextGoesIn_OnlyWhileFocused()
    {
        var f = new UiFixture();
        var input = AddInput(f, "Folder", Vector2.Zero);
        var values = new List<string>();
        input.OnValueChanged += values.Add;

        f.Runtime.Type("ignored");
        Assert.Equal("", input.Value);

        f.Runtime.Click(input.Node);
        Assert.True(input.IsFocused);
        Assert.True(input.Caret!.Node.ActiveSelf);
        // Focus alone does not hide the placeholder; it goes once the field holds text.
        Assert.True(input.PlaceholderComponent!.Node.ActiveSelf);

        f.Runtime.Type("ab");
        f.Runtime.Type("c/é😀");

        Assert.Equal("abc/é😀", input.Value);
        Assert.Equal("abc/é😀", input.TextComponent!.Value);
        // Each Type call reports one change, however many characters it carries.
        Assert.Equal(["ab", "abc/é😀"], values);
        Assert.False(input.PlaceholderComponent.Node.ActiveSelf);
        Assert.Equal(input.Value.Length, input.CaretPosition);
    }

    [Fact]
    public void TypedControlCharactersAndInvalidCodePoints_AreLeftOut()
    {
        var f = new UiFixture();
        var input = AddInput(f, "Folder", Vector2.Zero);
        f.Runtime.Click(input.Node);

        // Between the two letters come line feed, tab, delete, a lone surrogate, the first number
        // past the Unicode range and a negative one. All are queued before one frame, so TypedText
        // holds what was left of the whole batch and shows that the filtering happens before the
        // field sees it.
        foreach (int codePoint in new[] { 'a', '\n', '\t', 0x7F, 0xD800, 0x110000, -1, 'b' })
        {
            f.Runtime.Input.Enqueue(new RawTextEvent(codePoint));
        }

        f.Step();

        Assert.Equal("ab", input.Value);
        Assert.Equal("ab", f.Input.TypedText);
    }

    /// <summary>
    /// The caret starts at 4, after "abcd". Left, Left, Backspace moves it to 2 and removes the b,
    /// giving "acd" with the caret at 1. Backspace at the start, Delete at the end and the fifth
    /// Backspace on an empty field must do nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Backspace }, "abc", 3)]
    [InlineData(new[] { Key.Backspace, Key.Backspace, Key.Backspace, Key.Backspace, Key.Backspace }, "", 0)]
    [InlineData(new[] { Key.Delete }, "abcd", 4)]
    [InlineData(new[] { Key.Left, Key.Left, Key.Backspace }, "acd", 1)]
    [InlineData(new[] { Key.Home, Key.Delete }, "bcd", 0)]
    [InlineData(new[] { Key.Home, Key.Backspace, Key.Right, Key.Delete }, "acd", 1)]
    [InlineData(new[] { Key.Left, Key.Left, Key.End, Key.Backspace }, "abc", 3)]
    public void EditingKeys_RemoveAndMoveAtTheCaret(Key[] keys, string expected, int caret)
    {
        var f = new UiFixture();
        var input = AddInput(f, "Folder", Vector2.Zero);
        f.Runtime.Click(input.Node);
        f.Runtime.Type("abcd");

        foreach (var key in keys)
        {
            f.Runtime.PressKey(key);
        }

        Assert.Equal(expected, input.Value);
        Assert.Equal(caret, input.CaretPosition);
    }

    [Fact]
    public void TypingAfterCaretMoved_InsertsAtTheCaret_AndBackspaceTakesWholeSurrogatePair()
    {
        var f = new UiFixture();
        var input = AddInput(f, "Folder", Vector2.Zero);
        f.Runtime.Click(input.Node);
        f.Runtime.Type("a😀c");
        // Moves the caret between the emoji and the c. Backspace must then take both halves of the
        // surrogate pair, which leaves the caret at 1 for the b that follows.
        f.Runtime.PressKey(Key.Left);
        f.Runtime.PressKey(Key.Backspace);
        Assert.Equal("ac", input.Value);

        f.Runtime.Type("b");

        Assert.Equal("abc", input.Value);
        Assert.Equal(2, input.CaretPosition);
    }

    [Fact]
    public void HeldBackspace_RepeatsAfterTheDelay()
    {
        var f = new UiFixture();
        var input = AddInput(f, "Folder", Vector2.Zero);
        f.Runtime.Click(input.Node);
        f.Runtime.Type(new string('x', 40));

        // Only the key-down is queued, so the key stays held across the frames below.
        f.Runtime.Input.Enqueue(new RawKeyEvent(Key.Backspace, true));
        // A third of a second, still inside the delay of half a second, so only the press itself
        // has removed a character.
        f.Step(20);
        Assert.Equal(39, input.Value.Length);

        // Completes one second: 1 press and about 15 repeats leave about 24 characters. Had the
        // release not ended the repeat, the 10 frames after it would remove about 5 more and fall
        // below the range.
        f.Step(40);
        f.Runtime.Input.Enqueue(new RawKeyEvent(Key.Backspace, false));
        f.Step(10);

        // Held for one second: one press, then 30 repeats a second once the first half second is over.
        Assert.InRange(input.Value.Length, 20, 26);
    }

    [Fact]
    public void Enter_SubmitsTheValueAndLetsGoOfTheFocus()
    {
        var f = new UiFixture();
        var input = AddInput(f, "Folder", Vector2.Zero);
        var submitted = new List<string>();
        input.OnSubmit += submitted.Add;

        // The field has no focus yet, so this Enter must not add an empty entry to the submitted
        // list.
        f.Runtime.PressKey(Key.Enter);
        f.Runtime.Click(input.Node);
        f.Runtime.Type("out");
        f.Runtime.PressKey(Key.Enter);
        f.Runtime.Type("more");

        Assert.Equal(["out"], submitted);
        Assert.False(input.IsFocused);
        Assert.False(input.Caret!.Node.ActiveSelf);
        Assert.Equal("out", input.Value);
    }

    [Fact]
    public void SubmitThatFocusesTheNextField_DoesNotSubmitThatFieldToo()
    {
        var f = new UiFixture();
        var first = AddInput(f, "First", new Vector2(0, 200));
        var second = AddInput(f, "Second", new Vector2(0, -200));
        // The focus moves while the Enter press is still being handled. The second field must not
        // take that same press as its own, or it would submit at once and lose the focus.
        first.OnSubmit += _ => second.Focus();
        var submitted = new List<string>();
        second.OnSubmit += submitted.Add;
        f.Runtime.Click(first.Node);

        f.Runtime.PressKey(Key.Enter);
        f.Runtime.Type("next");

        Assert.False(first.IsFocused);
        Assert.True(second.IsFocused);
        Assert.Empty(submitted);
        Assert.Equal("next", second.Value);
    }

    /// <summary>
    /// Leading line breaks are skipped, the text up to the next break is kept, and control
    /// characters such as the tab are dropped from it.
    /// </summary>
    [Theory]
    [InlineData("/data/in", "/data/in")]
    [InlineData("\n/data/in\r\nsecond line", "/data/in")]
    [InlineData("a\tb", "ab")]
    public void CtrlV_PastesTheClipboardsFirstLineAtTheCaret(string clipboard, string pasted)
    {
        var f = new UiFixture();
        var input = AddInput(f, "Folder", Vector2.Zero);
        f.Runtime.Services.Clipboard.SetText(clipboard);
        f.Runtime.Click(input.Node);
        // With the caret between the brackets, the result shows that the paste goes in at the
        // caret and not at the end.
        f.Runtime.Type("[]");
        f.Runtime.PressKey(Key.Left);

        // Without Control, V is no paste, and it types nothing either, because characters arrive
        // as separate text events.
        f.Runtime.PressKey(Key.V);
        Assert.Equal("[]", input.Value);

        f.Runtime.Input.Enqueue(new RawKeyEvent(Key.LeftControl, true));
        f.Step();
        f.Runtime.PressKey(Key.V);
        f.Runtime.Input.Enqueue(new RawKeyEvent(Key.LeftControl, false));
        f.Step();

        Assert.Equal("[" + pasted + "]", input.Value);
        Assert.Equal(1 + pasted.Length, input.CaretPosition);
    }

    [Fact]
    public void MaxLength_CutsTypingPastingAndSetValues_WithoutSplittingPairs()
    {
        var f = new UiFixture();
        var input = AddInput(f, "Folder", Vector2.Zero);
        input.MaxLength = 5;
        f.Runtime.Click(input.Node);

        f.Runtime.Type("abcdefg");
        Assert.Equal("abcde", input.Value);

        // Leaves "abc" with room for 2 units. The first emoji fills them and the second no longer
        // fits.
        f.Runtime.PressKey(Key.Backspace);
        f.Runtime.PressKey(Key.Backspace);
        f.Runtime.Type("😀😀");
        Assert.Equal("abc😀", input.Value);

        // The field is full, so a paste at the start inserts nothing; it must not push the tail
        // out.
        f.Runtime.Services.Clipboard.SetText("zzzz");
        f.Runtime.PressKey(Key.Home);
        f.Runtime.Input.Enqueue(new RawKeyEvent(Key.LeftControl, true));
        f.Runtime.PressKey(Key.V);
        Assert.Equal("abc😀", input.Value);

        input.Value = "0123456789";
        Assert.Equal("01234", input.Value);
        // Six units long. A cut at 5 would leave half an emoji, so the whole pair goes and 4 units
        // remain.
        input.Value = "abcd😀";
        Assert.Equal("abcd", input.Value);
        // Lowering the limit shortens the value already held, without waiting for the next edit.
        input.MaxLength = 2;
        Assert.Equal("ab", input.Value);
    }

    [Fact]
    public void PressElsewhere_TakesTheFocusAway_AndAnotherFieldTakesIt()
    {
        var f = new UiFixture();
        // The fields are centred at heights 1160 and 760 and are 80 high, so they do not overlap,
        // and a tap at 1560 misses both.
        var first = AddInput(f, "First", new Vector2(0, 200));
        var second = AddInput(f, "Second", new Vector2(0, -200));
        f.Runtime.Click(first.Node);
        f.Runtime.Type("one");

        f.Runtime.Click(second.Node);
        f.Runtime.Type("two");
        Assert.False(first.IsFocused);
        Assert.True(second.IsFocused);
        Assert.Equal(("one", "two"), (first.Value, second.Value));

        // Empty space: no element at all under the press.
        f.Runtime.Tap(s_centre + new Vector2(0, 600));
        f.Runtime.Type("three");
        Assert.False(second.IsFocused);
        Assert.Equal(("one", "two"), (first.Value, second.Value));
    }

    [Fact]
    public void PressOnTheTextInside_KeepsTheFocusAndPutsTheCaretThere()
    {
        var f = new UiFixture();
        var input = AddInput(f, "Folder", Vector2.Zero);
        f.Runtime.Click(input.Node);
        f.Runtime.Type("abcdef");

        // Headless text is 0.55 × 40 = 22 units a character; the text starts at the padding.
        float left = s_centre.X - 300 + TextInput.Padding;
        // 48 units into the text is 4 past the boundary after the second character, nearer to 2
        // than to 3.
        f.Runtime.Tap(new Vector2(left + (2 * 22) + 4, s_centre.Y));
        Assert.True(input.IsFocused);
        Assert.Equal(2, input.CaretPosition);

        // Left of the first character the caret stops at 0.
        f.Runtime.Tap(new Vector2(left - 10, s_centre.Y));
        Assert.Equal(0, input.CaretPosition);
    }

    [Fact]
    public void NotInteractable_IgnoresPresses_AndDisablingDropsTheFocus()
    {
        var f = new UiFixture();
        var input = AddInput(f, "Folder", Vector2.Zero);
        input.Interactable = false;
        f.Runtime.Click(input.Node);
        f.Runtime.Type("x");
        Assert.False(input.IsFocused);
        Assert.Equal("", input.Value);

        input.Interactable = true;
        // The field itself allows input again, so now only the group on its node can block the
        // click.
        var group = input.Node.AddComponent(new CanvasGroup { Interactable = false });
        f.Runtime.Click(input.Node);
        Assert.False(input.IsFocused);

        group.Interactable = true;
        f.Runtime.Click(input.Node);
        Assert.True(input.IsFocused);
        // The focus has to go even though no press follows: the text typed next must not arrive.
        group.Interactable = false;
        f.Runtime.Type("x");
        Assert.False(input.IsFocused);
        Assert.Equal("", input.Value);
    }

    [Fact]
    public void HiddenWhileFocused_ComesBackWithoutTheFocus()
    {
        var f = new UiFixture();
        var input = AddInput(f, "Folder", Vector2.Zero);
        f.Runtime.Click(input.Node);
        // Three frames pass while hidden, and being shown again must not restore the focus.
        input.Node.SetActive(false);
        f.Step(3);
        input.Node.SetActive(true);

        f.Runtime.Type("x");

        Assert.False(input.IsFocused);
        Assert.Equal("", input.Value);
    }

    [Fact]
    public void LongText_ScrollsToKeepTheCaretInTheBox()
    {
        var f = new UiFixture();
        var input = AddInput(f, "Folder", Vector2.Zero);
        var area = input.TextComponent!.Node.Parent!;
        f.Runtime.Click(input.Node);

        // 60 characters of 22 units are 1320 units in a field 600 wide, so the text has to shift
        // left by more than 600 to show its end.
        f.Runtime.Type(new string('w', 60));
        var areaRect = area.GetScreenRect();
        var caret = input.Caret!.Node.GetScreenRect();
        Assert.InRange(caret.XMax, areaRect.XMin, areaRect.XMax + 0.01f);
        Assert.True(input.TextComponent.Node.GetScreenRect().XMin < areaRect.XMin - 600, "the text did not move left");

        // With the caret at the start, the shift must be undone completely and not just far enough
        // to show the caret.
        f.Runtime.PressKey(Key.Home);
        caret = input.Caret.Node.GetScreenRect();
        Assert.InRange(caret.XMin, areaRect.XMin - 0.01f, areaRect.XMin + TextInput.CaretWidth);
        Assert.Equal(areaRect.XMin, input.TextComponent.Node.GetScreenRect().XMin, 2);
    }

    [Fact]
    public void Caret_BlinksWhileFocusedAndRestartsOnTyping()
    {
        var f = new UiFixture();
        var input = AddInput(f, "Folder", Vector2.Zero);
        f.Runtime.Click(input.Node);
        var seen = new List<bool>();
        // One second of frames has to contain both a visible and a hidden phase.
        for (int i = 0; i < 60; i++)
        {
            f.Step();
            seen.Add(input.Caret!.Node.ActiveSelf);
        }

        Assert.Contains(true, seen);
        Assert.Contains(false, seen);

        f.Runtime.Type("a");
        Assert.True(input.Caret!.Node.ActiveSelf);
    }

    /// <summary>
    /// The tap positions and text widths in the tests rely on this size of 600x80 and the text size
    /// of 40. The frame at the end runs before a test sends its first input.
    /// </summary>
    private static TextInput AddInput(UiFixture f, string name, Vector2 offset)
    {
        var input = TextInput.Create(f.CanvasNode, name, 40f, "Type a folder");
        input.Node.Place(new Vector2(0.5f, 0.5f), offset, new Vector2(600, 80));
        f.Step();
        return input;
    }
}
