using KalveroLens.Engine.UI;

namespace Zandrel.ReactiveKit;

/// <summary>Puts the translation of a document's term key on a label.</summary>
public static class TermLabel
{
    /// <summary>A term the store lacks is shown as the document wrote it, so as plain text, never as markup.</summary>
    public static void Set(Label label, string? term)
    {
        var text = I18nController.GetTranslation(term);
        if (I18nController.GetTranslationNoCheck(term) is null) label.SetPlainText(text);
        else label.Text = text;
    }
}
