using System.Numerics;

namespace KalveroLens.Engine.UI;

/// <summary>One choice of a drop-down: a text, an image, or both.</summary>
public sealed record DropdownOption(string Text, Sprite? Image = null);

/// <summary>
/// A button that opens a list of options and shows the chosen one in its caption. The open list is a copy of
/// <see cref="Template"/> placed as a child of the drop-down (after a blocker that closes the list on a press
/// elsewhere); its rows are copies of the template's <see cref="ItemTemplate"/>, one per option, each filling its
/// <see cref="ItemText"/> and <see cref="ItemImage"/>. The list only draws above what comes before the drop-down in
/// its canvas, so scenes place drop-downs after what their list covers.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    [SerializeField] private List<DropdownOption> _options = new();
    [SerializeField] private int _value;
    private SceneObject? _list;
    private SceneObject? _blocker;

    public Label? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    /// <summary>The list shown when open; kept inactive itself.</summary>
    public RectTransform? Template { get; set; }
    /// <summary>The row copied for each option, inside <see cref="Template"/>.</summary>
    public RectTransform? ItemTemplate { get; set; }
    /// <summary>The row's label, inside <see cref="ItemTemplate"/>.</summary>
    public Label? ItemText { get; set; }
    /// <summary>The row's image, inside <see cref="ItemTemplate"/>.</summary>
    public Image? ItemImage { get; set; }

    public SceneEvent<int> OnValueChanged { get; set; } = new();

    public IReadOnlyList<DropdownOption> Options => _options;

    public bool IsExpanded => IsAlive(_list);

    /// <summary>The open list, while open.</summary>
    public SceneObject? List => IsExpanded ? _list : null;

    /// <summary>The index of the chosen option, kept within the options (0 with none).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    [SceneCallable]
    public void SetValue(int value) => Value = value;

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        _options.AddRange(texts.Select(t => new DropdownOption(t ?? "")));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        _options.AddRange(options.Where(o => o is not null));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<Sprite> images)
    {
        _options.AddRange(images.Select(s => new DropdownOption("", s)));
        RefreshShownValue();
    }

    /// <summary>Removes every option; an open list closes, as its rows no longer mean anything.</summary>
    [SceneCallable]
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        Hide();
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (IsAlive(CaptionText)) CaptionText!.SetPlainText(option?.Text ?? "");
        if (IsAlive(CaptionImage))
        {
            CaptionImage!.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsExpanded) Hide();
        else Show();
    }

    [SceneCallable]
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded) return;
        if (!IsAlive(Template) || !IsAlive(ItemTemplate) || !ItemTemplate!.Transform.IsChildOf(Template!.Transform))
        {
            Log.Error("The drop-down's template needs an item template inside it.", this);
            return;
        }
        _blocker = CreateBlocker();
        Template.SceneObject.SetActive(false);
        _list = SceneObject.Instantiate(Template.SceneObject, Transform);
        _list.Name = "Dropdown List";
        var copiedItem = Find(_list.Transform, Template.Transform, ItemTemplate.Transform);
        if (copiedItem is null)
        {
            Hide();
            return;
        }
        copiedItem.SceneObject.SetActive(false);
        var rowParent = copiedItem.Parent!;
        for (var i = 0; i < _options.Count; i++)
        {
            var row = SceneObject.Instantiate(copiedItem.SceneObject, rowParent);
            row.Name = $"Item {i}: {_options[i].Text}";
            row.SetActive(true);
            if (IsAlive(ItemText) && Find(row.Transform, ItemTemplate.Transform, ItemText!.Transform) is { } text)
                text.SceneObject.GetComponent<Label>()?.SetPlainText(_options[i].Text);
            if (IsAlive(ItemImage) && Find(row.Transform, ItemTemplate.Transform, ItemImage!.Transform)?.SceneObject.GetComponent<Image>() is { } image)
            {
                image.Sprite = _options[i].Image;
                image.Enabled = _options[i].Image is not null;
            }
            if (row.GetComponent<Toggle>() is { } toggle) toggle.SetIsOnWithoutNotify(i == _value);
            var index = i;
            var button = row.GetComponent<Button>() ?? row.AddComponent<Button>();
            button.OnClick.AddListener(() => Choose(index));
        }
        _list.SetActive(true);
    }

    [SceneCallable]
    public void Hide()
    {
        if (IsAlive(_list)) Destroy(_list!);
        if (IsAlive(_blocker)) Destroy(_blocker!);
        _list = null;
        _blocker = null;
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (IsAlive(Template)) Template!.SceneObject.SetActive(false);
    }

    protected internal override void Start() => RefreshShownValue();

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    private void Choose(int index)
    {
        Value = index;
        Hide();
    }

    private void Set(int value, bool notify)
    {
        value = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (value == _value)
        {
            RefreshShownValue();
            return;
        }
        _value = value;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(value);
    }

    /// <summary>A clear, full-canvas press target under the list: a press anywhere else closes the list.</summary>
    private SceneObject? CreateBlocker()
    {
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas is null) return null;
        var obj = new SceneObject("Blocker", SceneObject.Scene);
        obj.Transform.SetParent(Transform, false);
        var rect = obj.AddComponent<RectTransform>();
        var corners = canvas.RectTransform.GetWorldCorners();
        var min = Transform.InverseTransformPoint(corners[0]);
        var max = Transform.InverseTransformPoint(corners[2]);
        // Anchored at the drop-down's lower-left corner, so the offset is from there to the canvas's corner.
        var ownMin = GetComponent<RectTransform>()?.Rect.Min ?? Vector2.Zero;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(max.X - min.X, max.Y - min.Y);
        rect.AnchoredPosition = new Vector2(min.X, min.Y) - ownMin;
        var image = obj.AddComponent<Image>();
        image.Color = new Color(0, 0, 0, 0);
        obj.AddComponent<Button>().OnClick.AddListener(Hide);
        return obj;
    }

    /// <summary>The copy of <paramref name="original"/> inside <paramref name="copyRoot"/>, found by its path below <paramref name="originalRoot"/>.</summary>
    private static Transform? Find(Transform copyRoot, Transform originalRoot, Transform original)
    {
        var path = new Stack<int>();
        for (var t = original; t != originalRoot; t = t.Parent!)
        {
            if (t.Parent is null) return null;
            path.Push(t.GetSiblingIndex());
        }
        var current = copyRoot;
        foreach (var index in path)
        {
            if (index >= current.ChildCount) return null;
            current = current.GetChild(index);
        }
        return current;
    }
}
