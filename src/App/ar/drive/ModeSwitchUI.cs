/*
 * Switches the look of the two-mode control from a single flag. RefreshUI picks the background
 * sprite and calls Style once per label with opposite flags, so exactly one label is given the
 * selected look. No mode is stored here: the look stays as the last call left it.
 */
using KalveroLens.Engine;
using KalveroLens.Engine.UI;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>The explore/drive switch graphic: background sprite and the label fonts and colours of the chosen mode.</summary>
public class ModeSwitchUI : Behaviour
{
    [SerializeField] private Image? _background;
    [SerializeField] private Sprite? _backgroundSpriteExplore;
    [SerializeField] private Sprite? _backgroundSpriteXRay;
    [SerializeField] private Label? _exploreLabel;
    [SerializeField] private Label? _driveLabel;
    [SerializeField] private FontAsset? _selectedFont;
    [SerializeField] private FontAsset? _deselectedFont;
    [SerializeField] private Color _selectedLabelColor = Color.White;
    [SerializeField] private Color _deselectedLabelColor = Color.White;

    [SceneCallable]
    public void RefreshUI(bool isExploreModeOn)
    {
        if (IsAlive(_background)) _background!.Sprite = isExploreModeOn ? _backgroundSpriteExplore : _backgroundSpriteXRay;
        Style(_exploreLabel, isExploreModeOn);
        Style(_driveLabel, !isExploreModeOn);
    }

    /// <summary>
    /// Font and colour are both written for either state, so nothing of the previous look remains.
    /// A missing or destroyed label is skipped, and the other one is still styled.
    /// </summary>
    private void Style(Label? label, bool selected)
    {
        if (!IsAlive(label)) return;
        label!.Font = selected ? _selectedFont : _deselectedFont;
        label.Color = selected ? _selectedLabelColor : _deselectedLabelColor;
    }
}
