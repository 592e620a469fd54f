using KalveroLens.Engine.UI;

namespace KalveroLens.Engine.Desktop.UI;

/// <summary>Draws a graphic through the scissor rectangles its masks allow: once unclipped, or once per allowed piece.</summary>
public static class MaskedDrawing
{
    public static void Draw(ClipStack clip, Graphic graphic, Action draw)
    {
        var masks = MaskClipping.ClipFor(graphic);
        if (!masks.IsClipped)
        {
            draw();
            return;
        }
        var screen = World.Current.Screen;
        foreach (var rect in masks.ScissorRects(screen.Width, screen.Height))
        {
            clip.Push(rect);
            try
            {
                draw();
            }
            finally
            {
                clip.Pop();
            }
        }
    }
}
