using System.Numerics;

namespace KalveroLens.Engine.UI;

/// <summary>A text label with optional markup (see <see cref="RichText"/>); the layout is cached until anything it depends on changes.</summary>
public sealed class Label : Graphic
{
    [SerializeField] private string _text = "";
    private TextLayoutResult? _layout;
    private object? _layoutKey;
    private IReadOnlyList<TextRun>? _runs;
    private (string Text, bool Rich)? _runsKey;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public FontAsset? Font { get; set; }
    public float FontSize { get; set; } = 14f;
    public FontStyle FontStyle { get; set; }
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;
    public bool WordWrap { get; set; } = true;
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Whether markup in <see cref="Text"/> is read; off shows tags as typed.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>The font used: the label's own, else the default.</summary>
    public FontAsset? EffectiveFont => IsAlive(Font) ? Font : FontAsset.Default;

    [SceneCallable]
    public void SetText(string text) => Text = text;

    /// <summary>Shows outside text (names, replies, user input) exactly as given, whatever it contains.</summary>
    public void SetPlainText(string? text) => Text = RichText ? UI.RichText.Escape(text) : text ?? "";

    public float PreferredWidth => LayoutFor(new UiRect(0, 0, 0, 0), wrap: false).PreferredSize.X;

    /// <summary>Height needed at the current width.</summary>
    public float PreferredHeight => LayoutFor(new UiRect(0, 0, RectTransform.Rect.Width, 0), WordWrap, TextOverflow.Overflow).PreferredSize.Y;

    /// <summary>The laid-out text in the label's rectangle.</summary>
    public TextLayoutResult GetLayout() => LayoutFor(RectTransform.Rect, WordWrap);

    /// <summary>The id of the &lt;link&gt; under a screen point, or null.</summary>
    public string? FindLinkAt(Vector2 screenPoint) =>
        RectTransform.ScreenPointToLocalPoint(screenPoint, out var local) ? GetLayout().FindLinkAt(local) : null;

    public override void PopulateMesh(UiMesh mesh) => mesh.Clear();

    private TextLayoutResult LayoutFor(UiRect rect, bool wrap, TextOverflow? overflow = null)
    {
        var settings = new TextSettings
        {
            Font = EffectiveFont,
            FontSize = FontSize,
            Color = DrawColor,
            FontStyle = FontStyle,
            Alignment = Alignment,
            WordWrap = wrap,
            Overflow = overflow ?? Overflow,
            LineSpacing = LineSpacing,
            Rect = rect
        };
        var key = (_text, RichText, settings, TextMeasurer.Current);
        if (_layout is not null && Equals(key, _layoutKey)) return _layout;
        // Parsed once per text: a fade changes the colour every frame, the markup stays.
        if (_runs is null || _runsKey != (_text, RichText))
        {
            _runs = RichText ? UI.RichText.Parse(_text) : [new TextRun(_text, new TextStyle())];
            _runsKey = (_text, RichText);
        }
        _layout = TextLayout.Layout(_runs, settings);
        _layoutKey = key;
        return _layout;
    }
}
