using KalveroLens.Engine;
using KalveroLens.Engine.UI;

namespace Zandrel.UtilityKit;

/// <summary>Colours its target from the store at start, or with another stored colour when a scene event asks.</summary>
public class CIColorSetter : Behaviour
{
    [SerializeField] private string _colorName = "";
    [SerializeField] private EngineObject? _object = null;

    protected override void Start() => SetColor(_colorName);

    [SceneCallable]
    public void SetColor(string colorName) => CIValueStorage.Instance?.SetColor(_object, colorName);
}

/// <summary>Gives its target image a stored sprite at start, or another one when a scene event asks.</summary>
public class CIImageSetter : Behaviour
{
    [SerializeField] private string _imageName = "";
    [SerializeField] private EngineObject? _object = null;

    protected override void Start() => SetImage(_imageName);

    [SceneCallable]
    public void SetImage(string imageName) => CIValueStorage.Instance?.SetImage(_object, imageName);
}

/// <summary>Gives its button the stored state colours of a base name and recolours extra graphics while pressed.</summary>
public class CIButtonTintAndPressEvent : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const string NormalSuffix = ".normal";
    public const string HighlightSuffix = ".highlight";
    public const string PressedSuffix = ".pressed";
    public const string DisabledSuffix = ".disabled";

    /// <summary>A graphic that takes the pressed and normal colours of its own base name.</summary>
    public class TintGraphics
    {
        public string buttonColorBaseName = "";
        public Graphic? target;
    }

    [SerializeField] private SceneEvent _onPointerDown = new();
    [SerializeField] private SceneEvent _onPointerUp = new();
    [SerializeField] private string _buttonColorBaseName = "";
    [SerializeField] private TintGraphics[] _tintGraphics = [];
    [SerializeField] private Button? _button;

    public SceneEvent PointerDownEvent => _onPointerDown;

    public SceneEvent PointerUpEvent => _onPointerUp;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        if (_button is not null && _button.Transition == SelectionTransition.ColorTint) SetTintColors(_button, _buttonColorBaseName);
    }

    /// <summary>Replaces the four state colours of the button's block; its multiplier and fade duration stay.</summary>
    public void SetTintColors(Button? button, string baseName)
    {
        var store = CIValueStorage.Instance;
        if (!EngineObject.IsAlive(button) || store is null) return;
        if (!store.TryGetColor(baseName + NormalSuffix, out var normal) || !store.TryGetColor(baseName + HighlightSuffix, out var highlight)
            || !store.TryGetColor(baseName + PressedSuffix, out var pressed) || !store.TryGetColor(baseName + DisabledSuffix, out var disabled))
        {
            DebugZDL.LogError(this, $"The colour store lacks one of the button colours of '{baseName}'.");
            return;
        }
        var block = button!.Colors;
        block.NormalColor = normal;
        block.HighlightedColor = highlight;
        block.PressedColor = pressed;
        block.DisabledColor = disabled;
        button.Colors = block;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        TintAll(PressedSuffix);
        _onPointerDown.Invoke();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        TintAll(NormalSuffix);
        _onPointerUp.Invoke();
    }

    private void TintAll(string suffix)
    {
        var store = CIValueStorage.Instance;
        if (store is null) return;
        foreach (var tint in _tintGraphics)
            if (tint is not null) store.SetColor(tint.target, tint.buttonColorBaseName + suffix);
    }
}
