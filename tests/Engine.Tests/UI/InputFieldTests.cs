/*
 * Tests the text field through simulated keys and clicks: editing, selection, submit and cancel,
 * character rules, and live filters. Build sets up a focused field with its label and placeholder
 * and returns it with the driver that types into it. Typed text runs through the content type and
 * limit before it changes Text, and DisplayText is derived from that for the label. Filters can
 * act in two places: on what is shown, through ILiveTextFilter, or on the text itself, by
 * assigning it from the value-changed event.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using KalveroLens.Engine.UI;

namespace KalveroLens.Engine.Tests.UI;

public class InputFieldTests
{
    private static (InputField Field, PointerDriver Keys) Build(UiFixture ui)
    {
        var canvas = ui.Canvas();
        var background = ui.Image(canvas, "Field", 0, 0, 300, 40);
        var label = ui.Rect(background, "Text", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero)
            .SceneObject.AddComponent<Label>();
        var placeholder = ui.Rect(background, "Placeholder", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero)
            .SceneObject.AddComponent<Label>();
        placeholder.Text = "Enter code";
        var field = background.SceneObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.Placeholder = placeholder;
        var keys = new PointerDriver(ui.World);
        // One frame runs before activation, so the new components are set up by then. The field is
        // returned focused and ready for typing.
        ui.World.Step(1f / 60);
        field.ActivateInputField();
        return (field, keys);
    }

    [Fact]
    public void Typing_and_editing_keys_change_text_and_caret()
    {
        using var ui = new UiFixture();
        var (field, keys) = Build(ui);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        keys.Type("hello");
        Assert.Equal("hello", field.Text);
        Assert.Equal(5, field.CaretPosition);
        Assert.False(field.Placeholder!.Enabled);

        // Two steps left take the caret from 5 to 3, so the X lands between the two l's; backspace
        // then removes it and puts the caret back at 3.
        keys.Type("", KeyCode.LeftArrow);
        keys.Type("", KeyCode.LeftArrow);
        keys.Type("X");
        Assert.Equal("helXlo", field.Text);
        keys.Type("\b");
        Assert.Equal("hello", field.Text);
        Assert.Equal(3, field.CaretPosition);
        // Delete removes the character after the caret, the l at index 3, and leaves the caret
        // where it is.
        keys.Type("", KeyCode.Delete);
        Assert.Equal("helo", field.Text);
        keys.Type("", KeyCode.Home);
        // Backspace at the very start has nothing to remove. It also raises no change, which is
        // why "helo" appears only once in the list at the end.
        keys.Type("\b");
        Assert.Equal("helo", field.Text);

        // Shift extends a selection, which typing replaces.
        ui.World.Input.SetKey(KeyCode.LeftShift, true);
        // From caret 0, two steps with Shift held select "he". J then replaces both letters in a
        // single edit.
        keys.Type("", KeyCode.RightArrow);
        keys.Type("", KeyCode.RightArrow);
        ui.World.Input.SetKey(KeyCode.LeftShift, false);
        Assert.Equal("he", field.SelectedText);
        keys.Type("J");
        Assert.Equal("Jlo", field.Text);
        keys.Type("", KeyCode.End);
        Assert.Equal(3, field.CaretPosition);

        // A frame's typed run goes in as one edit, as a paste does.
        Assert.Equal(["hello", "helXlo", "hello", "helo", "Jlo"], changes);
        Assert.Equal("Jlo", field.TextComponent!.Text);
    }

    [Fact]
    public void Return_submits_escape_restores_and_a_click_elsewhere_ends_editing()
    {
        using var ui = new UiFixture();
        var (field, keys) = Build(ui);
        var submitted = new List<string>();
        var ended = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.OnEndEdit.AddListener(ended.Add);

        // The newline is not inserted: it submits the text, ends the edit and drops the focus, so
        // the c typed next is ignored.
        keys.Type("ab\n");
        Assert.Equal(["ab"], submitted);
        Assert.Equal(["ab"], ended);
        Assert.False(field.IsFocused);
        keys.Type("c");
        Assert.Equal("ab", field.Text);

        field.ActivateInputField();
        // Text and Escape come in the same call. Escape brings back the text held when editing
        // began, and the end event reports that restored "ab".
        keys.Type("cd", KeyCode.Escape);
        Assert.Equal("ab", field.Text);
        Assert.Equal(["ab", "ab"], ended);

        field.ActivateInputField();
        // (600, 300) lies well outside the 300 by 40 field, so the click only takes the focus away
        // and causes the third end event.
        keys.Click(new Vector2(600, 300));
        Assert.False(field.IsFocused);
        Assert.Equal(3, ended.Count);

        // A click on the field focuses it again.
        keys.Click(new Vector2(150, 20));
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void Character_limit_and_content_type_refuse_characters()
    {
        using var ui = new UiFixture();
        var (field, keys) = Build(ui);
        field.CharacterLimit = 4;
        field.ContentType = InputContentType.IntegerNumber;
        // Traced through: - and 1 go in, a is refused, 2 goes in, the second - is refused as it is
        // not at the start, and 3 fills the fourth place. Refused characters do not use up the
        // limit.
        keys.Type("-1a2-345");
        Assert.Equal("-123", field.Text);

        field.SetTextWithoutNotify("");
        field.ContentType = InputContentType.Password;
        // The password type masks only what is displayed, one star per character kept; Text still
        // holds the real letters.
        keys.Type("secret");
        Assert.Equal("secr", field.Text);
        Assert.Equal("****", field.DisplayText);

        // Lowering the limit cuts text that is already there, without waiting for the next key.
        field.CharacterLimit = 2;
        Assert.Equal("se", field.Text);
    }

    /// <summary>
    /// The position is where the character would be inserted, and null means that it is refused. A
    /// 5 before "-12" fails because it would come ahead of the sign, while a minus before "12" is
    /// fine. The result may also differ from what was typed: m after a space in a name becomes M.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "12", 0, '-', '-')]
    [InlineData(InputContentType.IntegerNumber, "12", 1, '-', null)]
    [InlineData(InputContentType.IntegerNumber, "-12", 0, '5', null)]
    [InlineData(InputContentType.DecimalNumber, "1.2", 3, '.', null)]
    [InlineData(InputContentType.DecimalNumber, "12", 1, ',', ',')]
    [InlineData(InputContentType.Alphanumeric, "ab", 2, '_', null)]
    [InlineData(InputContentType.Pin, "12", 2, 'x', null)]
    [InlineData(InputContentType.Name, "anna", 4, ' ', ' ')]
    [InlineData(InputContentType.Name, "anna ", 5, 'm', 'M')]
    [InlineData(InputContentType.Name, "", 0, ' ', null)]
    [InlineData(InputContentType.EmailAddress, "a@b", 3, '@', null)]
    [InlineData(InputContentType.EmailAddress, "a.", 2, '.', null)]
    [InlineData(InputContentType.Standard, "", 0, '€', '€')]
    public void Content_types_validate_each_character(InputContentType type, string text, int position, char typed, char? expected)
    {
        Assert.Equal(expected, InputValidation.Validate(type, text, position, typed));
    }

    /// <summary>Like the app's code filter: upper-cases, drops disallowed characters and moves the caret back by what it dropped.</summary>
    private sealed class CodeFilter : Behaviour, ILiveTextFilter
    {
        private static readonly Regex Allowed = new("[A-Z0-9]");
        /// <summary>
        /// Differs from zero only while OnValueChanged assigns the text, so caret questions asked
        /// at other times are answered without a shift.
        /// </summary>
        private int _reduceCaret;

        public InputField Field { get; set; } = null!;

        public string ProcessText(string text, int caretPosition) => text;
        /// <summary>
        /// Called back by the field while its text is being replaced; subtracting the dropped count
        /// undoes the advance that the rejected characters caused.
        /// </summary>
        public int DetermineProcessedCaret(string text, int caretPosition, string processedText) => caretPosition - _reduceCaret;
        public int DetermineCaret(string text, string processedText, int processedCaretPosition) => processedCaretPosition;

        public void OnValueChanged(string value)
        {
            _reduceCaret = 0;
            var input = value.ToUpperInvariant();
            // Removing the allowed characters leaves just the rejected ones. Each distinct one is
            // then deleted from the input wherever it occurs.
            var rejected = Allowed.Replace(input, "");
            foreach (var c in rejected.Distinct()) input = input.Replace(c.ToString(), "");
            // Upper-casing keeps the length, so the difference counts only dropped characters:
            // "AB-CD" to "ABCD" gives 1.
            _reduceCaret = value.Length - input.Length;
            // The assignment can raise the change event again. That nested call finds text that is
            // already clean and assigns nothing, so the recursion ends there.
            if (input != value) Field.Text = input;
            _reduceCaret = 0;
        }
    }

    [Fact]
    public void A_live_filter_that_rejects_a_character_mid_text_keeps_the_caret_where_the_user_typed()
    {
        using var ui = new UiFixture();
        var (field, keys) = Build(ui);
        // The filter is attached twice: as a component, where the field asks it about the caret,
        // and as a listener, where it corrects the text. Both are needed, and Field must be set
        // before the first change arrives.
        var filter = field.SceneObject.AddComponent<CodeFilter>();
        filter.Field = field;
        field.OnValueChanged.AddListener(filter.OnValueChanged);

        keys.Type("abcd");
        Assert.Equal("ABCD", field.Text);
        field.MoveCaretTo(2, select: false);
        // The dash makes "AB-CD" with the caret at 3; the filter drops one character, so the caret
        // returns to 2.
        keys.Type("-");
        Assert.Equal("ABCD", field.Text);
        Assert.Equal(2, field.CaretPosition);
        keys.Type("x");
        Assert.Equal("ABXCD", field.Text);
        Assert.Equal(3, field.CaretPosition);

        // A pasted run with two rejects moves the caret back by both.
        keys.Type("-.y");
        Assert.Equal("ABXYCD", field.Text);
        Assert.Equal(4, field.CaretPosition);
    }

    /// <summary>
    /// Changes only the displayed form. Upper-casing keeps the length, so caret positions in text
    /// and display match one to one and are passed through as they are.
    /// </summary>
    private sealed class UpperCaseDisplay : Behaviour, ILiveTextFilter
    {
        public string ProcessText(string text, int caretPosition) => text.ToUpperInvariant();
        public int DetermineProcessedCaret(string text, int caretPosition, string processedText) => caretPosition;
        public int DetermineCaret(string text, string processedText, int processedCaretPosition) => processedCaretPosition;
    }

    [Fact]
    public void A_display_filter_changes_what_shows_but_not_the_text()
    {
        using var ui = new UiFixture();
        var (field, keys) = Build(ui);
        // Added after the field was activated, and with no listener on the change event, so Text
        // keeps the lower-case input while the label shows the processed string.
        field.SceneObject.AddComponent<UpperCaseDisplay>();
        keys.Type("code");
        Assert.Equal("code", field.Text);
        Assert.Equal("CODE", field.DisplayText);
        Assert.Equal("CODE", field.TextComponent!.Text);
    }
}
