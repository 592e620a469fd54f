using KalveroLens.Engine;
using KalveroLens.Engine.UI;

namespace Zandrel.UtilityKit;

/// <summary>The corporate colours and shared sprites by name; filled in the scene and fixed after loading.</summary>
public class CIValueStorage : SingletonBehaviour<CIValueStorage>
{
    /// <summary>Colour name to colour, as the scene lists them.</summary>
    public class ColorDictionary : Dictionary<string, Color>
    {
        public ColorDictionary() : base(StringComparer.Ordinal) { }
    }

    /// <summary>Sprite name to sprite, as the scene lists them.</summary>
    public class SpriteDictionary : Dictionary<string, Sprite?>
    {
        public SpriteDictionary() : base(StringComparer.Ordinal) { }
    }

    [SerializeField] private ColorDictionary _colorDictionary = new();
    [SerializeField] private SpriteDictionary _spriteDictionary = new();

    public override bool ScenePersistent => true;

    public ColorDictionary Colors => _colorDictionary;

    public SpriteDictionary Sprites => _spriteDictionary;

    /// <summary>The stored colour; a name the store does not hold is a set-up error and fails the lookup.</summary>
    public Color GetColor(string name) =>
        TryGetColor(name, out var color) ? color : throw new KeyNotFoundException($"The colour store holds no colour named '{name}'.");

    public Sprite? GetSprite(string name) =>
        TryGetSprite(name, out var sprite) ? sprite : throw new KeyNotFoundException($"The colour store holds no sprite named '{name}'.");

    public bool TryGetColor(string? name, out Color color)
    {
        color = default;
        return name is not null && _colorDictionary.TryGetValue(name, out color);
    }

    public bool TryGetSprite(string? name, out Sprite? sprite)
    {
        sprite = null;
        return name is not null && _spriteDictionary.TryGetValue(name, out sprite);
    }

    /// <summary>Colours a graphic, a renderer's own material or a button's target image; other targets stay as they are.</summary>
    public void SetColor(EngineObject? target, string colorName)
    {
        if (!EngineObject.IsAlive(target)) return;
        if (target is not (Graphic or Renderer or Button)) return;
        if (!TryGetColor(colorName, out var color))
        {
            ReportMissing("colour", colorName);
            return;
        }
        switch (target)
        {
            case Image or RawImage or Label:
                ((Graphic)target).Color = color;
                break;
            case Renderer renderer when renderer.Material is { } material:
                material.Color = color;
                break;
            case Button button when button.TargetGraphic is Image image && EngineObject.IsAlive(image):
                image.Color = color;
                break;
        }
    }

    /// <summary>Gives a UI image the stored sprite; other targets stay as they are.</summary>
    public void SetImage(EngineObject? target, string spriteName)
    {
        if (target is not Image image || !EngineObject.IsAlive(image)) return;
        if (!TryGetSprite(spriteName, out var sprite))
        {
            ReportMissing("sprite", spriteName);
            return;
        }
        image.Sprite = sprite;
    }

    private void ReportMissing(string kind, string? name) =>
        DebugZDL.LogError(this, $"The colour store holds no {kind} named '{name}'.");
}
