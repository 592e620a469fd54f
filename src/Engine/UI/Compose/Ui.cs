using System.Numerics;

namespace KalveroLens.Engine.UI.Compose;

/// <summary>What the app lends the composition: it knows the localise component, the safe-area adapter and the sprite store.</summary>
public sealed class UiHooks
{
    /// <summary>Binds a label to a term key (the app adds its localise component).</summary>
    public Action<Label, string>? BindTerm { get; init; }

    /// <summary>Keeps a rectangle inside the screen's safe area (the app adds its safe-area adapter).</summary>
    public Action<RectTransform>? KeepInSafeArea { get; init; }

    /// <summary>A sprite of the sprite store by name, or null.</summary>
    public Func<string, Sprite?>? Sprite { get; init; }

    /// <summary>Gives a composed button its state colours (the app takes them from its colour store).</summary>
    public Action<Ui, Button>? StyleButton { get; init; }
}

/// <summary>
/// Composes UI objects in code: layout presets, palette-styled panels, term-bound labels, buttons whose clicks are
/// persistent listeners, layout groups, scroll views and list templates. As when a scene document is read, objects
/// are created with activation suspended and fields and listeners are set in <see cref="Finish"/>, before any Awake,
/// so components wake with their composed state (and laid out, where the objects sit on a canvas). A listener wired here is persistent, kept apart from run-time ones.
/// </summary>
public sealed class Ui : IDisposable
{
    private readonly World _world;
    private readonly List<Action> _pendingFields = new();
    private readonly List<Action> _pendingListeners = new();
    private readonly List<string> _terms = new();
    private readonly List<RectTransform> _rects = new();
    private bool _open = true;

    public Ui(UiStyle style, UiHooks? hooks = null)
    {
        Style = style;
        Hooks = hooks ?? new UiHooks();
        _world = World.Current;
        _world.BeginSuspendActivation();
    }

    public UiStyle Style { get; }

    public UiHooks Hooks { get; }

    /// <summary>Every term key the composition bound, in order.</summary>
    public IReadOnlyList<string> Terms => _terms;

    /// <summary><paramref name="units"/> grid steps.</summary>
    public float Space(float units) => Style.Space(units);

    // ---- Structure

    /// <summary>An empty rectangle holding children.</summary>
    public SceneObject Node(string name, Place place, params SceneObject?[] children)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        _rects.Add(rect);
        place.ApplyTo(rect);
        if (place.SafeArea) Hooks.KeepInSafeArea?.Invoke(rect);
        Adopt(obj, children);
        return obj;
    }

    /// <summary>Puts children under a parent, in order; nulls are skipped so optional parts read inline.</summary>
    public SceneObject Adopt(SceneObject parent, params SceneObject?[] children)
    {
        foreach (var child in children)
            if (child is not null) child.Transform.SetParent(parent.Transform, false);
        return parent;
    }

    /// <summary>Makes an object a list template: kept inactive, copied by the list component that names it.</summary>
    public SceneObject Template(SceneObject obj)
    {
        obj.SetActive(false);
        return obj;
    }

    /// <summary>Starts an object inactive (shown later by the component that owns it).</summary>
    public SceneObject Hidden(SceneObject obj)
    {
        obj.SetActive(false);
        return obj;
    }

    // ---- Graphics

    /// <summary>A rounded panel in a palette colour; it takes touches unless <paramref name="blocksTouches"/> is off.</summary>
    public SceneObject Panel(string name, Place place, string colour, params SceneObject?[] children) =>
        Panel(name, place, colour, Style.CornerRadius, true, children);

    public SceneObject Panel(string name, Place place, string colour, float radius, bool blocksTouches, params SceneObject?[] children)
    {
        var obj = Node(name, place, children);
        var image = obj.AddComponent<Image>();
        image.Color = Style.Colour(colour);
        image.CornerRadius = radius;
        image.RaycastTarget = blocksTouches;
        return obj;
    }

    /// <summary>A square-cornered fill in a palette colour (screen backgrounds, scrims).</summary>
    public SceneObject Fill(string name, Place place, string colour, params SceneObject?[] children) =>
        Panel(name, place, colour, 0, true, children);

    /// <summary>An image showing a sprite of the sprite store, or nothing until a component sets one.</summary>
    public SceneObject Picture(string name, Place place, string? sprite = null, string colour = "White", bool preserveAspect = true, bool blocksTouches = false)
    {
        var obj = Node(name, place);
        var image = obj.AddComponent<Image>();
        image.Color = Style.Colour(colour);
        image.PreserveAspect = preserveAspect;
        image.RaycastTarget = blocksTouches;
        if (sprite is not null) image.Sprite = Hooks.Sprite?.Invoke(sprite) ?? throw new KeyNotFoundException($"The sprite store holds no sprite named '{sprite}'.");
        return obj;
    }

    /// <summary>
    /// A label in the type scale; with a term it shows that term of the localisation store (in every language),
    /// without one it is empty until a component writes to it.
    /// </summary>
    public SceneObject Text(string name, Place place, string? term, TextRole role = TextRole.Body, string colour = "Text", TextAlignment align = TextAlignment.MiddleCenter)
    {
        var obj = Node(name, place);
        var label = obj.AddComponent<Label>();
        var (size, style) = Style.Type(role);
        label.FontSize = size;
        label.FontStyle = style;
        label.Color = Style.Colour(colour);
        label.Alignment = align;
        label.RaycastTarget = false;
        if (term is not null) BindTerm(label, term);
        return obj;
    }

    /// <summary>A label showing text that is not a word of the app (a glyph, a brand mark); it is not translated.</summary>
    public SceneObject Glyph(string name, Place place, string glyph, float size, string colour = "Text")
    {
        var obj = Node(name, place);
        var label = obj.AddComponent<Label>();
        label.Text = glyph;
        label.FontSize = size;
        label.Color = Style.Colour(colour);
        label.Alignment = TextAlignment.MiddleCenter;
        label.RaycastTarget = false;
        return obj;
    }

    /// <summary>Binds a label to a term through the app's hook and records the term.</summary>
    public void BindTerm(Label label, string term)
    {
        _terms.Add(term);
        Hooks.BindTerm?.Invoke(label, term);
    }

    /// <summary>Records a term a component shows (a title, a dialog text) so the term check sees it.</summary>
    public string Term(string term)
    {
        _terms.Add(term);
        return term;
    }

    // ---- Controls

    /// <summary>
    /// A rounded button with a term-bound caption (or none when <paramref name="term"/> is null); its click runs
    /// <paramref name="onClick"/> as persistent listeners.
    /// </summary>
    public SceneObject Button(string name, Place place, string? term, string colour = "Primary", string textColour = "OnPrimary", TextRole role = TextRole.Label, params Call[] onClick)
    {
        var obj = Panel(name, place, colour, Style.CornerRadius, true);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = obj.GetComponent<Image>();
        Hooks.StyleButton?.Invoke(this, button);
        if (term is not null) Adopt(obj, Text("Label", Place.Stretch(), term, role, textColour));
        if (onClick.Length > 0) Listen(button.OnClick, onClick);
        return obj;
    }

    /// <summary>A borderless button showing a glyph (back, menu, close).</summary>
    public SceneObject GlyphButton(string name, Place place, string glyph, float size, string colour = "Text", params Call[] onClick)
    {
        var obj = Panel(name, place, "Clear", 0, true, Glyph("Label", Place.Stretch(), glyph, size, colour));
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = obj.GetComponent<Image>();
        Hooks.StyleButton?.Invoke(this, button);
        if (onClick.Length > 0) Listen(button.OnClick, onClick);
        return obj;
    }

    /// <summary>
    /// An on/off switch: a track, and the on-coloured fill with its knob shown while on. Its changes run
    /// <paramref name="onChanged"/> (calls that take the new value use <see cref="Call.WithValue"/>).
    /// </summary>
    public SceneObject Switch(string name, Place place, string onColour = "Primary", string offColour = "SurfaceRaised", params Call[] onChanged)
    {
        var radius = place.Size.Y / 2;
        var knob = place.Size.Y - Style.Space(0.75f);
        var onFill = Panel("On", Place.Stretch(), onColour, radius, false,
            Panel("Knob", Place.At(new Vector2(1, 0.5f), knob, knob, -radius), "White", knob / 2, false));
        // The fill with its knob covers the off knob while on.
        var obj = Panel(name, place, offColour, radius, true,
            Panel("Knob", Place.At(new Vector2(0, 0.5f), knob, knob, radius), "White", knob / 2, false),
            onFill);
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = obj.GetComponent<Image>();
        toggle.Graphic = onFill.GetComponent<Image>();
        if (onChanged.Length > 0) Listen(toggle.OnValueChanged, onChanged);
        return obj;
    }

    /// <summary>
    /// A drop-down: a caption with an arrow glyph, and a hidden list template of rows <paramref name="rowHeight"/>
    /// tall that opens below it. Options are the drop-down's own (a component fills them).
    /// </summary>
    public SceneObject Dropdown(string name, Place place, float rowHeight, int visibleRows, string colour = "SurfaceRaised", string textColour = "Text")
    {
        var caption = Text("Caption", Place.Inset(Style.Space(2), 0, Style.Space(5), 0), null, TextRole.Body, textColour, TextAlignment.MiddleLeft);
        var arrow = Glyph("Arrow", Place.At(new Vector2(1, 0.5f), Style.Space(4), Style.Space(4), -Style.Space(2.5f)), "▾", Style.Type(TextRole.Body).Size, textColour);
        var itemText = Text("Text", Place.Inset(Style.Space(2), 0, Style.Space(2), 0), null, TextRole.Body, textColour, TextAlignment.MiddleLeft);
        var item = Sized(Panel("Item", Place.Flow, colour, 0, true, itemText), preferredHeight: rowHeight);
        var rows = Column("Rows", Place.Stretch(), 0, item);
        var template = Panel("Template", new Place(Vector2.Zero, new Vector2(1, 0), new Vector2(0, -Style.Space(0.5f)), new Vector2(0, rowHeight * visibleRows), new Vector2(0.5f, 1)),
            colour, Style.CornerRadius, true, rows);
        var obj = Panel(name, place, colour, Style.CornerRadius, true, caption, arrow, Hidden(template));
        var dropdown = obj.AddComponent<Dropdown>();
        dropdown.TargetGraphic = obj.GetComponent<Image>();
        dropdown.CaptionText = caption.GetComponent<Label>();
        dropdown.Template = template.GetComponent<RectTransform>();
        dropdown.ItemTemplate = item.GetComponent<RectTransform>();
        dropdown.ItemText = itemText.GetComponent<Label>();
        return obj;
    }

    // ---- Layout groups

    /// <summary>Children stacked top to bottom, <paramref name="spacing"/> apart.</summary>
    public SceneObject Column(string name, Place place, float spacing, params SceneObject?[] children)
    {
        var obj = Node(name, place, children);
        var group = obj.AddComponent<VerticalLayoutGroup>();
        group.Spacing = spacing;
        group.ChildForceExpandHeight = false;
        return obj;
    }

    /// <summary>Children side by side, <paramref name="spacing"/> apart, sharing the width.</summary>
    public SceneObject Row(string name, Place place, float spacing, params SceneObject?[] children)
    {
        var obj = Node(name, place, children);
        var group = obj.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = spacing;
        return obj;
    }

    /// <summary>Children in cells of a size, wrapping into rows.</summary>
    public SceneObject Grid(string name, Place place, Vector2 cell, float spacing, params SceneObject?[] children)
    {
        var obj = Node(name, place, children);
        var grid = obj.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        grid.Spacing = new Vector2(spacing, spacing);
        return obj;
    }

    /// <summary>Gives an object the sizes a layout group asks of it (-1 leaves a size to the content).</summary>
    public SceneObject Sized(SceneObject obj, float preferredWidth = -1, float preferredHeight = -1, float flexibleWidth = -1)
    {
        var element = obj.GetComponent<LayoutElement>() ?? obj.AddComponent<LayoutElement>();
        element.PreferredWidth = preferredWidth;
        element.PreferredHeight = preferredHeight;
        element.FlexibleWidth = flexibleWidth;
        return obj;
    }

    /// <summary>A vertically scrolling view, clipped to its rectangle, whose content grows with what it holds.</summary>
    public SceneObject Scroll(string name, Place place, SceneObject content)
    {
        var viewport = Node("Viewport", Place.Stretch(), content);
        viewport.AddComponent<RectMask>();
        var obj = Node(name, place, viewport);
        var contentRect = content.GetComponent<RectTransform>()!;
        Place.TopBar(0).ApplyTo(contentRect);
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = obj.AddComponent<ScrollView>();
        scroll.Content = contentRect;
        scroll.Viewport = viewport.GetComponent<RectTransform>();
        scroll.Horizontal = false;
        return obj;
    }

    // ---- Components, fields and listeners

    /// <summary>
    /// Adds a component; <paramref name="fields"/> (an anonymous object, property names as the component's field
    /// names) is set when the composition finishes, read as a scene document reads fields.
    /// </summary>
    public T Add<T>(SceneObject obj, object? fields = null) where T : Component, new()
    {
        var component = obj.AddComponent<T>();
        if (fields is not null) Set(component, fields);
        return component;
    }

    /// <summary>Sets fields of a component (see <see cref="Add{T}"/>) when the composition finishes.</summary>
    public void Set(object target, object fields) => _pendingFields.Add(() => FieldWriter.Apply(target, fields, Listen));

    /// <summary>Wires persistent listeners to a scene event when the composition finishes.</summary>
    public void Listen(SceneEventBase sceneEvent, params Call[] calls) => Listen(sceneEvent, calls, "a composed event");

    private void Listen(SceneEventBase sceneEvent, IEnumerable<Call> calls, string where)
    {
        var list = calls.ToList();
        _pendingListeners.Add(() =>
        {
            foreach (var call in list) sceneEvent.AddPersistent(call.Resolve(sceneEvent, where));
        });
    }

    /// <summary>Sets the pending fields, then the listeners, then lets the composed components wake.</summary>
    public void Finish()
    {
        if (!_open) return;
        try
        {
            foreach (var pending in _pendingFields) pending();
            foreach (var pending in _pendingListeners) pending();
            // Components wake with their objects already laid out, as a document saved laid out gives them.
            foreach (var canvas in _rects.Select(r => r.GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas).Distinct())
                canvas?.UpdateLayout();
        }
        finally
        {
            _open = false;
            _world.SortSuspendedActivation(HierarchyOrder.Compare);
            _world.EndSuspendActivation();
        }
    }

    /// <summary>Ends the composition; one that was not finished wakes its objects without their pending fields.</summary>
    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _world.EndSuspendActivation();
    }
}

/// <summary>
/// Components in the order a scene document creates them: scene roots in order, each object before its children,
/// an object's components in the order they were added. Code builds children first, so this restores that order.
/// </summary>
internal static class HierarchyOrder
{
    public static int Compare(Component a, Component b)
    {
        var pa = PathOf(a);
        var pb = PathOf(b);
        for (var i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return pa.Count.CompareTo(pb.Count);
    }

    private static List<int> PathOf(Component component)
    {
        var path = new List<int>();
        var obj = component.SceneObject;
        for (var t = obj.Transform; t is not null; t = t.Parent) path.Insert(0, t.GetSiblingIndex());
        // Objects of different scenes keep their creation order relative to each other.
        path.Insert(0, 0);
        // An object's own components come before its children's.
        path.Add(obj.Components.ToList().IndexOf(component) - 100_000);
        return path;
    }
}
