/*
 * Handles picks in the exterior-colour carousel, where cell index and colour index differ by one
 * in plane mode. OnItemClicked takes out the picker cell first, then either paints the car from
 * the colour table when no variant switcher exists or leaves switching, recording and logging to
 * the base class. Cell 0 leads to OpenColorPicker, and the colour chosen on that screen comes back
 * through OnColorPickerAcceptColor, which stores it in the shared configuration.
 */
using System.Globalization;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace Wexmoor.Kalvero.Configuration;

/// <summary>
/// The exterior-colour list: in plane mode its first cell opens the camera colour picker, and cars without
/// variant switcher are painted straight from the colour table.
/// </summary>
public class UIColorScrollListUpdate : UIOptionScrollListUpdate
{
    [SerializeField] private UIScreenController? _uiScreenController;
    [SerializeField] private string _colorPickerUIName = "";
    [SerializeField] private ColorPickerUI? _colorPickerUI;

    public UIScreenController? ScreenController
    {
        get => _uiScreenController;
        set => _uiScreenController = value;
    }

    public string ColorPickerUIName
    {
        get => _colorPickerUIName;
        set => _colorPickerUIName = value ?? "";
    }

    public ColorPickerUI? ColorPicker
    {
        get => _colorPickerUI;
        set => _colorPickerUI = value;
    }

    public UIColorScrollListUpdate() => _optionType = OptionType.ExtColor;

    public override void OnItemClicked(int index)
    {
        if (_optionType != OptionType.ExtColor)
        {
            DebugZDL.LogAssertion(this, "wrong use of script. can only be used when option type set to exterior color!\n");
            return;
        }
        if (!IsActiveAndEnabled) return;
        if (PlaneMode)
        {
            if (index == 0)
            {
                OpenColorPicker();
                return;
            }
            // Cells behind the picker are one ahead of the code list: cell 3 stands for codes[2].
            index--;
        }
        var paint = FindObjectOfType<CarPaintMaterials>();
        if (paint is not null) paint.NeedsToRestoreMaterials = false;
        if (FindVariantSwitcher() is null)
        {
            var codes = GetOptionList();
            if (index < 0 || index >= codes.Length) return;
            var code = codes[index];
            paint?.SetColor(Config.GetExtColor(code));
            ShowOptionText(DisplayPart(code));
            return;
        }
        base.OnItemClicked(index);
    }

    /// <summary>The picker's accept event: the camera-picked colour becomes the exterior colour as "#RRGGBB".</summary>
    [SceneCallable]
    public void OnColorPickerAcceptColor(Color color)
    {
        // The bytes 255, 128, 0 become "#FF8000". The leading # is what the base class tests to
        // tell a picked colour from a table code, both for the label and for repainting after a
        // rim switch.
        var (r, g, b, _) = color.ToBytes();
        CarConfigRx.CurrentConfiguration.colorExterior = string.Format(CultureInfo.InvariantCulture, "#{0:X2}{1:X2}{2:X2}", r, g, b);
        ShowOptionText(CarConfigRx.CurrentConfiguration.colorExterior);
    }

    private void OpenColorPicker()
    {
        ShowOptionTextPlain("");
        // The controller assigned in the scene goes first and the shared instance is the fallback;
        // with neither, the pick ends here with an empty label.
        var controller = IsAlive(_uiScreenController) ? _uiScreenController : UIScreenController.Instance;
        if (controller is null) return;
        if (controller.IsCurrentScreen(_colorPickerUIName))
        {
            // The picker is open already: the next release keeps the colour wherever it happens.
            if (IsAlive(_colorPickerUI)) _colorPickerUI!.ForceAcceptColor();
            return;
        }
        controller.SetScreen(_colorPickerUIName, false);
    }
}
