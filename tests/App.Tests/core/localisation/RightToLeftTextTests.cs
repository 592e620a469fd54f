/*
 * Pins how RightToLeftText.ForDisplay reverses right-to-left lines for drawing.
 */
using KalveroLens.Platform;

namespace KalveroLens.App.Tests.Core.Localisation;

public class RightToLeftTextTests
{
    /// <summary>
    /// Brackets are mirrored as they are reversed, so (אב) still opens on the left. Each line is
    /// handled alone, and its line break stays as it was.
    /// </summary>
    [Theory]
    [InlineData("Hello (world)", "Hello (world)")]
    [InlineData("שלום עולם", "םלוע םולש")]
    // Latin words and numbers keep their own order inside the reversed line.
    [InlineData("דגם Model S 3 חדש", "שדח Model S 3 םגד")]
    [InlineData("سعر 100 €", "€ 100 رعس")]
    [InlineData("(אב)", "(בא)")]
    [InlineData("אב\nגד\r\nהו", "בא\nדג\r\nוה")]
    [InlineData("Name:\nשלום", "Name:\nםולש")]
    public void ReordersRightToLeftLinesForDisplay(string text, string expected) =>
        Assert.Equal(expected, RightToLeftText.ForDisplay(text));
}
