namespace KalveroLens.Engine.UI;

/// <summary>Draws a whole texture (a download, a camera image, a render texture) over a part of it given by <see cref="UvRect"/>.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 with v bottom-up.</summary>
    public UiRect UvRect { get; set; } = new(0, 0, 1, 1);

    public override Texture? MainTexture => Texture;

    [SceneCallable]
    public void SetTexture(Texture? texture) => Texture = texture;

    public override void PopulateMesh(UiMesh mesh)
    {
        mesh.Clear();
        var rect = RectTransform.Rect;
        mesh.AddQuad(rect.Min, rect.Max, UvRect.Min, UvRect.Max, DrawColor);
    }
}
