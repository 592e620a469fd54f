using KalveroLens.Engine.UI;

namespace KalveroLens.Engine;

/// <summary>A sprite standing in the scene on its object's plane, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;
}
