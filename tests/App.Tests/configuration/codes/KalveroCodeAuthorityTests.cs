/*
 * Checks the code rules from two sides: through the static calls of KalveroCodeAuthority, and
 * through input fields whose filters act on what is typed. Each test first opens a CodeTestWorld
 * and disposes it at its end, because the authority, the scene objects and the log all live in
 * that world. The static calls use the same authority that Instance returns, so patterns given to
 * SetupPatterns change both later EvaluateCode results and what a field keeps. Tests that need
 * other patterns therefore set them before they evaluate or type anything.
 */
using System.Text.RegularExpressions;
using KalveroLens.App.Configuration.Codes;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.Configuration.Codes;

public class KalveroCodeAuthorityTests
{
    /// <summary>
    /// The pattern accepts a code that is still being typed, so seven characters pass until
    /// checkLength asks for the full eight. Nine characters fail even without that check. Empty
    /// text passes as an unfinished code, while null fails.
    /// </summary>
    [Theory]
    [InlineData("KM47TRZ9", true, true)]
    [InlineData("KM47TRZ", true, false)]
    [InlineData("KM47TRZ", false, true)]
    [InlineData("km47trz9", false, false)]
    [InlineData("KM47TRZ9X", false, false)]
    [InlineData("KM-7TRZ9", true, false)]
    [InlineData("", false, true)]
    [InlineData(null, false, false)]
    public void Codes_are_tested_against_characters_pattern_and_length(string? code, bool checkLength, bool valid)
    {
        using var world = new CodeTestWorld();
        Assert.Equal(valid, KalveroCodeAuthority.EvaluateCode(code, checkLength));
    }

    /// <summary>
    /// The two outputs are filled independently: a missing or bad webcode gives false, yet the
    /// decoded return address still comes back. Decoding turns a%26b%3Dc into a&amp;b=c, and
    /// call-type is then appended unless the address already holds it. Of two webcode parameters
    /// the last wins. A lone webcode parameter or a second question mark gives false and two empty
    /// strings.
    /// </summary>
    [Theory]
    [InlineData("x?webcode=KM47TRZ9&wloHookUrl=a%26b%3Dc", true, "KM47TRZ9", "a&b=c&call-type=augmentedReality")]
    [InlineData("x?wloHookUrl=a%3Fcall-type%3DaugmentedReality&webcode=KM47TRZ9", true, "KM47TRZ9", "a?call-type=augmentedReality")]
    // Without a webcode there is nothing to configure.
    [InlineData("x?wloHookUrl=a+b&foo=1", false, "", "a b&call-type=augmentedReality")]
    [InlineData("x?wloHookUrl=abc&webcode=bad", false, "", "abc&call-type=augmentedReality")]
    [InlineData("x?webcode=KM47TRZ9&webcode=KO2F8M5T", true, "KO2F8M5T", "")]
    [InlineData("x?webcode=KM47TRZ9", false, "", "")]
    [InlineData("x?a=1&b=2&c=3", false, "", "")]
    [InlineData("x?webcode=KM47TRZ9?&a=1", false, "", "")]
    [InlineData("no query", false, "", "")]
    [InlineData("", false, "", "")]
    [InlineData(null, false, "", "")]
    public void Configurator_queries_give_a_code_and_a_return_address(string? text, bool ok, string code, string returnUrl)
    {
        using var world = new CodeTestWorld();
        Assert.Equal(ok, KalveroCodeAuthority.EvaluateVLOQRCode(text, out var gotCode, out var gotUrl));
        Assert.Equal(code, gotCode);
        Assert.Equal(returnUrl, gotUrl);
    }

    /// <summary>
    /// The line break arrives percent-encoded in the return address, raw before the question mark,
    /// raw between parameters, and as a carriage return pair in text without a query. The log has
    /// to show it as the two characters backslash and n, which keeps the forged text visible but in
    /// the middle of a line.
    /// </summary>
    [Theory]
    [InlineData("https://lens.kalvero.example/open?webcode=KS7Q4N2R&wloHookUrl=https%3A%2F%2Fw.example%2F%0A[Kalv.e]:%20forged%0D")]
    [InlineData("https://lens.kalvero.example/open\n[Kalv.e]: forged?webcode=KS7Q4N2R&wloHookUrl=x")]
    [InlineData("https://lens.kalvero.example/open?webcode=KS7Q4N2R&\n[Kalv.e]: forged")]
    [InlineData("x\r\n[Kalv.e]: forged")]
    public void A_line_feed_in_a_code_or_its_return_address_writes_no_line_of_its_own_into_the_log(string text)
    {
        using var world = new CodeTestWorld();
        var lines = new List<string>();

        KalveroCodeAuthority.EvaluateVLOQRCode(text, out _, out _, lines.Add);

        Assert.NotEmpty(lines);
        // The summary's own line breaks stay; none of the outside text's starts a line.
        Assert.DoesNotContain(lines.SelectMany(l => l.Split('\n')), l => l.StartsWith("[Kalv", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.DoesNotContain('\r', l));
        Assert.Contains(lines, l => l.Contains("\\n[Kalv.e]: forged", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_question_marks_are_logged_as_an_invalid_qr_code()
    {
        using var world = new CodeTestWorld();
        Assert.False(KalveroCodeAuthority.EvaluateVLOQRCode("a?b?c", out _, out _));
        Assert.True(world.Logged("invalid qr code:"));
    }

    [Fact]
    public void Settings_override_the_rules_and_a_broken_pattern_ends_the_override_there()
    {
        using var world = new CodeTestWorld();
        var authority = KalveroCodeAuthority.Instance!;
        // Upper limit and pattern are changed together: ABCDEF now fills all six places, while
        // ABCDE1 has the right length and fails on its digit.
        authority.SetupPatterns(new KalveroCodePattern { RegexValidCharacters = "[A-Z]", RegexCodePattern = "^[A-Z]{0,6}$", MaxCharacters = 6 });
        Assert.True(KalveroCodeAuthority.EvaluateCode("ABCDEF", true));
        Assert.False(KalveroCodeAuthority.EvaluateCode("ABCDE1", true));

        // The values are taken over in the order characters, pattern, maximum. The pattern "(["
        // does not compile, so the new characters stay, but the old pattern and the maximum of 6
        // remain.
        authority.SetupPatterns(new KalveroCodePattern { RegexValidCharacters = "[0-9]", RegexCodePattern = "([", MaxCharacters = 3 });
        Assert.Equal("[0-9]", authority.AllowedCharacters);
        Assert.Equal("^[A-Z]{0,6}$", authority.CodePattern);
        Assert.Equal(6, authority.MaxCharacters);
        // Six letters still pass although the allowed characters are now digits, so this verdict
        // comes from the pattern and the length.
        Assert.True(KalveroCodeAuthority.EvaluateCode("ABCDEF", true));

        // A settings object that carries nothing leaves the earlier override in place and does not
        // bring the defaults back.
        authority.SetupPatterns(new KalveroCodePattern());
        Assert.Equal("^[A-Z]{0,6}$", authority.CodePattern);
    }

    [Fact]
    public void A_downloaded_pattern_that_backtracks_without_end_is_cut_off()
    {
        using var world = new CodeTestWorld();
        var authority = KalveroCodeAuthority.Instance!;
        // Nested repeats let 39 letters be split into groups in 2^38 ways, and the final
        // exclamation mark makes each attempt fail. Only a finite match time-out ends such a match
        // soon, and a match cut off that way must count as an invalid code.
        authority.SetupPatterns(new KalveroCodePattern { RegexCodePattern = "^(A+)+$", MaxCharacters = 40 });
        Assert.NotEqual(Regex.InfiniteMatchTimeout, KalveroCodeAuthority.Compile(authority.CodePattern)!.MatchTimeout);

        Assert.False(KalveroCodeAuthority.EvaluateCode(new string('A', 39) + "!", false));
    }

    [Fact]
    public void A_worker_never_creates_the_authority()
    {
        using var world = new CodeTestWorld();
        // Starts as true so that the first Assert.False can only pass if the worker really wrote
        // its result.
        var result = true;
        var worker = new Thread(() => result = KalveroCodeAuthority.EvaluateCode("KM47TRZ9", true));
        worker.Start();
        worker.Join();
        Assert.False(result);
        Assert.Null(EngineObject.FindObjectOfType<KalveroCodeAuthority>());

        // Reading Instance on the test's own thread creates the authority; after that the same
        // call from a worker finds it and succeeds.
        _ = KalveroCodeAuthority.Instance;
        worker = new Thread(() => result = KalveroCodeAuthority.EvaluateCode("KM47TRZ9", true));
        worker.Start();
        worker.Join();
        Assert.True(result);
    }
}

/// <summary>
/// Covers two filters that differ in what they touch: LiveInputFieldPlaceHolder rewrites the
/// field's Text and switches the proceed buttons, while LiveInputFieldProcessFilter changes only
/// the displayed text.
/// </summary>
public class LiveCodeFilterTests
{
    private sealed class Field
    {
        public required InputField Input { get; init; }
        public required LiveInputFieldPlaceHolder Filter { get; init; }
        public required Button Enabled { get; init; }
        public required Button Disabled { get; init; }
    }

    private static Field MakeField(CodeTestWorld world)
    {
        var obj = new SceneObject("code field");
        // The object stays inactive until both buttons are assigned, so the filter never becomes
        // active without them. The step after activation gives it one frame before the test types.
        obj.SetActive(false);
        var input = obj.AddComponent<InputField>();
        var filter = obj.AddComponent<LiveInputFieldPlaceHolder>();
        var enabled = new SceneObject("proceed").AddComponent<Button>();
        var disabled = new SceneObject("proceed disabled").AddComponent<Button>();
        filter.ProceedButtonEnabled = enabled;
        filter.ProceedButtonDisabled = disabled;
        obj.SetActive(true);
        world.Step();
        return new Field { Input = input, Filter = filter, Enabled = enabled, Disabled = disabled };
    }

    [Fact]
    public void Typed_codes_are_upper_cased_cleaned_and_cut_with_the_caret_after_the_last_kept_character()
    {
        using var world = new CodeTestWorld();
        var field = MakeField(world);
        // Typed one at a time, as a user would: a and b become capitals, the hyphen is dropped and
        // the 1 is kept.
        foreach (var c in "ab-1") field.Input.Insert(c.ToString());
        Assert.Equal("AB1", field.Input.Text);
        Assert.Equal(3, field.Input.CaretPosition);

        // Inserting % after the A would move the caret to 2; removing the character has to take
        // the caret back to 1, not to the end of the text.
        field.Input.MoveCaretTo(1, false);
        field.Input.Insert("%");
        Assert.Equal("AB1", field.Input.Text);
        Assert.Equal(1, field.Input.CaretPosition);

        // Three characters plus eight make eleven. The text is cut to the first eight, and the
        // caret, which would stand at 11, is pulled back to 8.
        field.Input.MoveCaretTo(3, false);
        field.Input.Insert("CDEFGHIJ");
        Assert.Equal("AB1CDEFG", field.Input.Text);
        Assert.Equal(8, field.Input.CaretPosition);
    }

    [Fact]
    public void The_proceed_button_is_enabled_from_the_eighth_character_on()
    {
        using var world = new CodeTestWorld();
        var field = MakeField(world);
        Assert.Equal(8, field.Filter.MinCharsToProceed);
        field.Input.Insert("KM47TRZ");
        Assert.False(field.Enabled.SceneObject.ActiveSelf);
        Assert.True(field.Disabled.SceneObject.ActiveSelf);
        field.Input.Insert("9");
        Assert.True(field.Enabled.SceneObject.ActiveSelf);
        Assert.False(field.Disabled.SceneObject.ActiveSelf);
        // Going back to seven characters must disable the button again, so the state follows each
        // change and not just the first time the limit is reached.
        field.Input.Backspace();
        Assert.False(field.Enabled.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_pattern_that_rejects_the_empty_text_empties_the_field()
    {
        using var world = new CodeTestWorld();
        // This pattern matches complete codes only. After typing K neither "K" nor the empty text
        // matches, so nothing can be kept, whereas eight characters set at once pass. A pattern
        // used while typing has to accept partial codes too.
        KalveroCodeAuthority.Instance!.SetupPatterns(new KalveroCodePattern { RegexCodePattern = "^[A-Z0-9]{8}$" });
        var field = MakeField(world);
        field.Input.Insert("K");
        Assert.Equal("", field.Input.Text);
        field.Input.Text = "KM47TRZ9";
        Assert.Equal("KM47TRZ9", field.Input.Text);
    }

    [Theory]
    [InlineData(ForceTo.Upper, "aB1", "AB1")]
    [InlineData(ForceTo.Lower, "aB1", "ab1")]
    [InlineData(ForceTo.Keep, "aB1", "aB1")]
    public void The_process_filter_only_changes_the_shown_case(ForceTo force, string typed, string shown)
    {
        using var world = new CodeTestWorld();
        var obj = new SceneObject("field");
        var input = obj.AddComponent<InputField>();
        obj.AddComponent<LiveInputFieldProcessFilter>().ForceTo = force;
        input.Insert(typed);
        Assert.Equal(typed, input.Text);
        Assert.Equal(shown, input.DisplayText);
        // Changing case keeps the length, so the displayed caret stays at 3, behind the last typed
        // character.
        Assert.Equal(3, input.DisplayCaretPosition);
    }
}
