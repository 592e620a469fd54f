/*
 * Builds one quad per fill: the selection when it is not empty, otherwise the caret while its
 * blink shows it. Field indices are first converted to indices into the displayed text, then
 * looked up in a list of x positions taken from the label's glyph layout. The vertical extent
 * comes from the first laid-out line, or from the font size and alignment when there is none.
 */
using System.Numerics;

namespace KalveroLens.Engine.UI;

/// <summary>Draws an input field's selection and blinking caret over its text label.</summary>
public sealed class InputCaret : Graphic
{
    public InputField? Field { get; set; }

    public float CaretWidth { get; set; } = 2f;

    public override void PopulateMesh(UiMesh mesh)
    {
        mesh.Clear();
        // Checked after the clear, so losing focus leaves an empty mesh instead of the previous
        // caret.
        if (!IsAlive(Field) || !Field!.IsFocused || !IsAlive(Field.TextComponent)) return;
        var label = Field.TextComponent!;
        var shown = Field.DisplayText;
        var positions = CaretXPositions(label, shown);
        var (bottom, top) = LineSpan(label);
        var alpha = CanvasGroup.EffectiveAlpha(SceneObject);
        // The positions list holds at least one entry even for empty text, so the upper bound is
        // never negative.
        var start = Math.Clamp(ShownIndex(Field.SelectionStart), 0, positions.Count - 1);
        var end = Math.Clamp(ShownIndex(Field.SelectionEnd), 0, positions.Count - 1);
        if (end > start)
        {
            mesh.AddQuad(new Vector2(positions[start], bottom), new Vector2(positions[end], top), Vector2.Zero, Vector2.One,
                Field.SelectionColor * Color with { A = Field.SelectionColor.A * alpha });
        }
        else if (Field.CaretVisible)
        {
            var x = positions[Math.Clamp(Field.DisplayCaretPosition, 0, positions.Count - 1)];
            mesh.AddQuad(new Vector2(x - CaretWidth / 2, bottom), new Vector2(x + CaretWidth / 2, top), Vector2.Zero, Vector2.One,
                Field.CaretColor with { A = Field.CaretColor.A * alpha });
        }
    }

    /// <summary>The x of every gap between shown characters (0 before the first, n after the last), in the label's local units.</summary>
    public static IReadOnlyList<float> CaretXPositions(Label label, string shown)
    {
        var layout = label.GetLayout();
        var rect = label.RectTransform.Rect;
        var list = new List<float>(shown.Length + 1);
        var glyphs = layout.Glyphs;
        if (glyphs.Count == 0)
        {
            // Without glyphs every gap shares one x, chosen by the alignment's column: 0 left, 1
            // centre, 2 right.
            var column = (int)label.Alignment % 3;
            var x = column == 0 ? rect.XMin : column == 1 ? rect.Center.X : rect.XMax;
            for (var i = 0; i <= shown.Length; i++) list.Add(x);
            return list;
        }
        // One glyph per code point: both halves of a surrogate pair share the glyph's left edge.
        var glyph = 0;
        // For the letter a, a surrogate pair and the letter b, with three glyphs, the entries are
        // the left edges of glyphs 0, 1, 1, 2 and then the right edge of glyph 2: five gaps for
        // four chars. Characters beyond the last glyph sit at its right edge.
        for (var i = 0; i < shown.Length; i++)
        {
            var g = glyphs[Math.Min(glyph, glyphs.Count - 1)];
            list.Add(glyph < glyphs.Count ? g.Position.X : g.Position.X + g.Advance);
            if (!char.IsHighSurrogate(shown[i])) glyph++;
        }
        var last = glyphs[^1];
        list.Add(last.Position.X + last.Advance);
        return list;
    }

    /// <summary>
    /// Only the end of the selection at the caret has an exact display position; the other keeps
    /// its raw index, capped at the displayed length.
    /// </summary>
    private int ShownIndex(int rawIndex) =>
        rawIndex == Field!.CaretPosition ? Field.DisplayCaretPosition : Math.Min(rawIndex, Field.DisplayText.Length);

    private static (float Bottom, float Top) LineSpan(Label label)
    {
        var layout = label.GetLayout();
        if (layout.Lines.Count > 0)
        {
            var line = layout.Lines[0];
            return (line.Top - line.Height, line.Top);
        }
        var rect = label.RectTransform.Rect;
        // With no line to measure, the height is estimated at 1.2 times the font size and placed
        // by the alignment's row: 0 top, 1 middle, otherwise bottom. Size 20 in the middle row
        // spans 12 units either side of the centre.
        var size = label.FontSize * 1.2f;
        var row = (int)label.Alignment / 3;
        var top = row == 0 ? rect.YMax : row == 1 ? rect.Center.Y + size / 2 : rect.YMin + size;
        return (top - size, top);
    }
}
