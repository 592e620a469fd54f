using KalveroLens.Engine;

namespace KalveroLens.Platform.AR;

/// <summary>The look of a detected plane: a see-through dotted grid, repeated every <see cref="ARPlane.PatternTile"/> metres.</summary>
public static class ARPlaneVisual
{
    /// <summary>The shader name the renderer fades by the global "_OverallAlpha".</summary>
    public const string ShaderName = "Unlit/AR Plane";

    private const int TextureSide = 64;

    /// <summary>
    /// An inactive template object on <paramref name="layer"/> for <see cref="ARPlaneManager.PlaneTemplate"/>. Its
    /// material names the pattern's tile size, so the renderer can lay the pattern out from the global "_CenterOffset".
    /// </summary>
    public static SceneObject CreateTemplate(int layer, Transform? parent = null)
    {
        var template = new SceneObject("AR Plane Template") { Layer = layer };
        if (parent is not null) template.Transform.SetParent(parent, worldPositionStays: false);
        template.SetActive(false);
        template.AddComponent<MeshFilter>();
        var material = new Material(ShaderName)
        {
            Name = "AR Plane",
            Color = new Color(1, 1, 1, 0.85f),
            MainTexture = Pattern(),
            RenderQueue = 3000
        };
        material.SetFloat("_PatternTile", ARPlane.PatternTile);
        template.AddComponent<MeshRenderer>().SharedMaterial = material;
        return template;
    }

    /// <summary>White dots on a faint tint with a thin border line, so growth and fading are easy to see.</summary>
    public static Texture2D Pattern()
    {
        var texture = new Texture2D(TextureSide, TextureSide) { Name = "AR Plane Pattern", WrapMode = TextureWrapMode.Repeat };
        var tint = new Color(0.55f, 0.85f, 1f, 0.18f);
        var line = new Color(0.8f, 0.95f, 1f, 0.45f);
        var dot = new Color(1, 1, 1, 0.95f);
        const float centre = (TextureSide - 1) / 2f;
        for (var y = 0; y < TextureSide; y++)
        {
            for (var x = 0; x < TextureSide; x++)
            {
                var dx = x - centre;
                var dy = y - centre;
                var colour = dx * dx + dy * dy <= 36 ? dot : x == 0 || y == 0 ? line : tint;
                texture.SetPixel(x, y, colour);
            }
        }
        return texture;
    }
}
