using KalveroLens.Engine;
using KalveroLens.Engine.UI;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>Shows the forward element while the direction toggle is on and the reverse element while it is off.</summary>
public class DriveDirectionToggleUI : Behaviour
{
    public class ElementConfig
    {
        public SceneObject? childOn;
        public SceneObject? childOff;
        public Image? background;
        public float backgroundAlphaOn = 1f;
        public float backgroundAlphaOff = 1f;
    }

    [SerializeField] private Toggle? _toggle;
    [SerializeField] private ElementConfig _forwardElement = new();
    [SerializeField] private ElementConfig _reverseElement = new();

    protected override void Awake()
    {
        if (!IsAlive(_toggle)) _toggle = GetComponent<Toggle>();
    }

    [SceneCallable]
    public void RefreshDirectionUI()
    {
        var isOn = IsAlive(_toggle) && _toggle!.IsOn;
        SetElementOn(_forwardElement, isOn);
        SetElementOn(_reverseElement, !isOn);
    }

    public static void SetElementOn(ElementConfig? element, bool isOn)
    {
        if (element is null) return;
        if (IsAlive(element.childOn)) element.childOn!.SetActive(isOn);
        if (IsAlive(element.childOff)) element.childOff!.SetActive(!isOn);
    }
}
