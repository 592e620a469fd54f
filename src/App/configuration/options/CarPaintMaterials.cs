/*
 * Treats the materials under a model root whose names match a pattern as one paint.
 * InitCarpaintMaterialList collects them, and the colour methods then work on that list. Stored
 * colours are paired with materials by list position alone, so a restore fits only while the list
 * has the order it had at the store. The materials come from the renderers' shared ones and are
 * written directly.
 */
using System.Text.RegularExpressions;
using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace Wexmoor.Kalvero.Configuration;

/// <summary>The car's paint materials, found by name: set, read, stored and restored as one colour.</summary>
public class CarPaintMaterials : Behaviour
{
    public const string MainColor = "_Color";
    public const string SpecColor = "_SpecColor";
    /// <summary>
    /// A main red of 0.8 gives a specular red of 0.1.
    /// </summary>
    public const float SpecFactor = 0.125f;

    public struct ColorStore
    {
        public Color color;
        public Color specColor;
    }

    [SerializeField] private string _materialName = "EXT_Carpaint.*";
    [SerializeField] private Transform? _model_root;
    private List<Material> _carpaintMaterials = new();
    private readonly List<ColorStore> _colors = new();

    public string MaterialName
    {
        get => _materialName;
        // The new pattern counts from the next InitCarpaintMaterialList; the current list stays as
        // it is.
        set => _materialName = value ?? "";
    }

    public Transform? ModelRoot
    {
        get => _model_root;
        set => _model_root = value;
    }

    public IReadOnlyList<Material> CarpaintMaterials => _carpaintMaterials;

    /// <summary>
    /// StoreMaterials sets this and RestoreMaterials leaves it set, so the same colours can be
    /// restored repeatedly until a caller clears it.
    /// </summary>
    public bool NeedsToRestoreMaterials { get; set; }

    protected override void Start() => InitCarpaintMaterialList();

    [SceneCallable]
    public void InitCarpaintMaterialList()
    {
        var found = new List<Material>();
        // Without a living root or a usable pattern the list ends up empty, and SetColor then
        // changes nothing.
        var pattern = IsAlive(_model_root) ? DataPatterns.Compile(_materialName, RegexOptions.CultureInvariant, this) : null;
        if (pattern is not null)
        {
            foreach (var renderer in _model_root!.GetComponentsInChildren<MeshRenderer>())
            {
                // The result depends on which renderers are active at this moment, so a change of
                // visible parts calls for collecting again.
                if (!renderer.IsActiveAndEnabled) continue;
                foreach (var material in renderer.SharedMaterials)
                {
                    if (material is null)
                    {
                        DebugZDL.LogError(renderer, "renderer has no material set\n");
                        continue;
                    }
                    // The property check lets the other methods use the main colour unasked; a
                    // material shared by several renderers is listed once.
                    if (DataPatterns.IsMatch(pattern, material.Name, this) && material.HasProperty(MainColor) && !found.Contains(material)) found.Add(material);
                }
            }
        }
        _carpaintMaterials = found;
    }

    public void SetColor(Color color)
    {
        foreach (var material in _carpaintMaterials)
        {
            material.SetColor(MainColor, color);
            if (material.HasProperty(SpecColor)) material.SetColor(SpecColor, color * SpecFactor);
        }
    }

    /// <summary>
    /// The first material speaks for the whole paint; an empty list reads as white.
    /// </summary>
    public Color GetColor() => _carpaintMaterials.Count > 0 ? _carpaintMaterials[0].GetColor(MainColor) : Color.White;

    [SceneCallable]
    public void StoreMaterials()
    {
        NeedsToRestoreMaterials = true;
        _colors.Clear();
        foreach (var material in _carpaintMaterials)
        {
            // A material without a specular colour still gets an entry, with black as filler, so
            // that both lists keep the same indexes.
            _colors.Add(new ColorStore
            {
                color = material.GetColor(MainColor),
                specColor = material.HasProperty(SpecColor) ? material.GetColor(SpecColor) : Color.Black,
            });
        }
    }

    [SceneCallable]
    public void RestoreMaterials()
    {
        if (!NeedsToRestoreMaterials) return;
        // The list may have been re-collected since the store; only the stored ones have colours to go back to.
        var count = Math.Min(_carpaintMaterials.Count, _colors.Count);
        for (var i = 0; i < count; i++)
        {
            var material = _carpaintMaterials[i];
            material.SetColor(MainColor, _colors[i].color);
            if (material.HasProperty(SpecColor)) material.SetColor(SpecColor, _colors[i].specColor);
        }
    }
}
