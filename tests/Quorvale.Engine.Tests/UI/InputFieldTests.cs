/*
 * Exercises the text input field the way a user would, with simulated pointer and keyboard input
 * from a UiFixture. Input is queued on the fixture's Keyboard or Pointer and takes effect when
 * Step runs a frame, so the assertions come after a step. Most tests start from Focused, which
 * clicks a new field to give it focus, and then look at its text, label, caret or events.
 */
using System.Numerics;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Sets the content type before the click so that the edit begins under it. The focus assertion
    /// makes a failed click show up here and not as missing text later.
    /// </summary>
    private static (UiFixture F, InputField Field) Focused(ContentType type = ContentType.Standard)
    {
        var f = new UiFixture();
        var field = UiFactory.CreateInputField("Name", f.Root, "Enter name", new Vector2(250, 40));
        field.contentType = type;
        f.Click(field.GetComponent<RectTransform>()!);
        Assert.True(field.isFocused);
        return (f, field);
    }

    /// <summary>
    /// The validator sees the text as accepted so far, the insert position and the new character.
    /// Returning '\0' drops the character, so 'c' is asked about at index 2 again after '1' was
    /// refused. Four characters typed in one frame give a single change event with the final text.
    /// </summary>
    [Fact]
    public void TypingGoesThroughTheValidatorAndNotifiesOncePerFrame()
    {
        var (f, field) = Focused();
        var changes = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        var asked = new List<(string, int, char)>();
        field.onValidateInput = (text, index, ch) =>
        {
            asked.Add((text, index, ch));
            return char.IsDigit(ch) ? '\0' : char.ToUpperInvariant(ch);
        };
        f.Keyboard.Type("ab1c");
        f.Step();
        Assert.Equal("ABC", field.text);
        Assert.Equal(["ABC"], changes);
        Assert.Equal([("", 0, 'a'), ("A", 1, 'b'), ("AB", 2, '1'), ("AB", 2, 'c')], asked);
    }

    [Fact]
    public void PasswordShowsOneStarPerCharacter()
    {
        var (f, field) = Focused(ContentType.Password);
        f.Keyboard.Type("s3cret");
        f.Step();
        Assert.Equal("s3cret", field.text);
        // The stars exist only in the label, while text keeps the real characters.
        Assert.Equal("******", field.textComponent!.text);
        f.Keyboard.Press(UiKey.Backspace);
        f.Step();
        Assert.Equal("*****", field.textComponent.text);
        field.contentType = ContentType.Standard;
        // Redraws the label at once, without waiting for a frame. It shows the five characters
        // left after the Backspace.
        field.ForceLabelUpdate();
        Assert.Equal("s3cre", field.textComponent.text);
    }

    /// <summary>
    /// A minus sign counts only at the front, so "-12a-3" becomes "-123", and a second decimal
    /// point is dropped, so "1.2.3x" becomes "1.23". In the Standard row the tab ends the typing,
    /// and "stop" never reaches the field.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a-3", "-123")]
    [InlineData(ContentType.DecimalNumber, "1.2.3x", "1.23")]
    [InlineData(ContentType.Alphanumeric, "a b_c9", "abc9")]
    [InlineData(ContentType.Pin, "12ab34", "1234")]
    [InlineData(ContentType.EmailAddress, "me @x.org", "me@x.org")]
    [InlineData(ContentType.Standard, "tab\tstop", "tab")]
    public void ContentTypesFilterCharacters(ContentType type, string typed, string expected)
    {
        var (f, field) = Focused(type);
        f.Keyboard.Type(typed);
        f.Step();
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void CharacterLimitCaretAndEditingKeys()
    {
        var (f, field) = Focused();
        // Typing stops at the limit: "abcdefg" leaves "abcde" with the caret at 5.
        field.characterLimit = 5;
        f.Keyboard.Type("abcdefg");
        f.Step();
        Assert.Equal("abcde", field.text);
        // Keys pressed before one step are handled in order within that frame. Two Lefts move the
        // caret from 5 to 3, and Backspace then removes 'c' and leaves it at 2.
        f.Keyboard.Press(UiKey.Left);
        f.Keyboard.Press(UiKey.Left);
        f.Keyboard.Press(UiKey.Backspace);
        f.Step();
        Assert.Equal("abde", field.text);
        Assert.Equal(2, field.caretPosition);
        // Delete removes the character after the caret, here 'd', and the caret stays put, so the
        // 'X' typed next lands at index 2.
        f.Keyboard.Press(UiKey.Delete);
        f.Step();
        Assert.Equal("abe", field.text);
        f.Keyboard.Type("X");
        f.Step();
        Assert.Equal("abXe", field.text);
        // At the start of the text there is nothing before the caret, so Backspace must change
        // nothing.
        f.Keyboard.Press(UiKey.Home);
        f.Keyboard.Press(UiKey.Backspace);
        f.Step();
        Assert.Equal("abXe", field.text);
    }

    [Fact]
    public void EnterEndsTheEditAndTabMovesToTheNextField()
    {
        var f = new UiFixture();
        var first = UiFactory.CreateInputField("User", f.Root, "User", new Vector2(250, 40), new Vector2(0, 50));
        var second = UiFactory.CreateInputField("Password", f.Root, "Password", new Vector2(250, 40), new Vector2(0, -50));
        var ended = new List<string>();
        first.onEndEdit.AddListener(t => ended.Add("first:" + t));
        second.onEndEdit.AddListener(t => ended.Add("second:" + t));
        var submitted = new List<string>();
        second.onSubmit.AddListener(submitted.Add);

        f.Click(first.GetComponent<RectTransform>()!);
        f.Keyboard.Type("bob");
        // Pressed in the same frame as "bob", so the text must be taken in before focus moves, or
        // the first end-edit event would lack it.
        f.Keyboard.Press(UiKey.Tab);
        f.Step();
        Assert.False(first.isFocused);
        Assert.True(second.isFocused);
        // The newline acts as Enter: it submits and ends the edit, and is not part of the text
        // passed to either event.
        f.Keyboard.Type("pw\n");
        f.Step();
        Assert.False(second.isFocused);
        Assert.Equal(["first:bob", "second:pw"], ended);
        Assert.Equal(["pw"], submitted);
    }

    [Fact]
    public void ClickingElsewhereEndsTheEditAndSetWithoutNotifyIsSilent()
    {
        var (f, field) = Focused();
        var events = new List<string>();
        field.onValueChanged.AddListener(t => events.Add("changed:" + t));
        field.onEndEdit.AddListener(t => events.Add("end:" + t));
        field.SetTextWithoutNotify("quiet");
        Assert.Empty(events);
        // The placeholder must hide even though no change event was sent.
        Assert.False(field.placeholder!.enabled);

        // Aims near a corner of the canvas, well outside the 250 by 40 field at its centre.
        // Pressing and releasing take a frame each so that both changes are seen.
        f.Pointer.AimAt(f.Canvas, new Vector2(-190, -140));
        f.Step();
        f.Pointer.Pressed = true;
        f.Step();
        f.Pointer.Pressed = false;
        f.Step();
        Assert.False(field.isFocused);
        Assert.Equal(["end:quiet"], events);
        // Without focus, typed characters must not reach the field.
        f.Keyboard.Type("x");
        f.Step();
        Assert.Equal("quiet", field.text);
    }

    [Fact]
    public void ValidatorThatThrowsDropsTheCharacter()
    {
        var (f, field) = Focused();
        // The exception costs just the character being checked; 'b', typed after it in the same
        // frame, is still accepted.
        field.onValidateInput = (_, _, ch) => ch == 'x' ? throw new InvalidOperationException("boom") : ch;
        f.Keyboard.Type("axb");
        f.Step();
        Assert.Equal("ab", field.text);
    }
}
