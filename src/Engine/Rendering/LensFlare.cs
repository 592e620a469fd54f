namespace KalveroLens.Engine;

/// <summary>A flare drawn over the view where its object's position shows; brightness 0 hides it.</summary>
public sealed class LensFlare : Behaviour
{
    public float Brightness { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;
    public float FadeSpeed { get; set; } = 3f;
}
