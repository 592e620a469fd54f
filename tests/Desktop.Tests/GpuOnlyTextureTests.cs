/*
 * Follows one texture through two windows that are run one after the other, each over its own
 * world. The first run watches from the frame event whether the texture's pixels can still be
 * read, and after it the pixels are compared with a copy taken at the start. The second run draws
 * the same texture again and checks the picture.
 */
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.Desktop;

namespace KalveroLens.Desktop.Tests;

public sealed class GpuOnlyTextureTests
{
    // A drawn-only texture gives up its memory copy once uploaded, and takes its pixels back when the window closes,
    // so a later window (the frame benchmark opens two) still draws it.
    [WindowFact]
    public void A_texture_nobody_reads_leaves_memory_after_upload_and_is_drawn_again_in_the_next_window()
    {
        WindowTests.RequireDisplay();
        var dir = Directory.CreateTempSubdirectory("kl-gpu-texture-").FullName;
        var world = new World(new WorldOptions { DataPath = dir, LogToConsole = false, LogToFile = false });
        var texture = new Texture2D(4, 4) { Name = "Print" };
        texture.Fill(new Color(0.1f, 0.2f, 0.9f));
        // One odd texel makes the later comparison notice moved pixels, which a plain fill would
        // not show.
        texture.SetPixel(0, 0, Color.Red);
        // The copy has to be taken before the next line, after which the pixels may no longer be
        // readable.
        var original = texture.GetPixelsCopy();
        texture.MakeNoLongerReadable();
        var quad = new SceneObject("Quad");
        quad.Transform.LocalScale = new Vector3(4);
        quad.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Texture") { MainTexture = texture };
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        camera.Transform.Position = new Vector3(0, 0, -6);
        camera.Transform.LookAt(Vector3.Zero);

        // Starts as true, so the check below also fails if no frame completes; each frame
        // overwrites it, and the last one counts.
        var heldWhileOpen = true;
        var host = new DesktopHost(world, new HostOptions { Width = 160, Height = 160, Frames = 2, Audio = false, Resizable = false });
        host.FrameCompleted += _ => heldWhileOpen = Reads(texture);
        Assert.Equal(0, host.Run());
        Assert.False(heldWhileOpen);

        // The host disposed the world; a new one draws the same texture in a new window.
        Assert.Equal(original, texture.Pixels.ToArray());
        // Scene objects, mesh and material are built afresh for this world; only the texture is
        // carried over from the first.
        world = new World(new WorldOptions { DataPath = dir, LogToConsole = false, LogToFile = false });
        var again = new SceneObject("Quad");
        again.Transform.LocalScale = new Vector3(4);
        again.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
        again.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit/Texture") { MainTexture = texture };
        var second = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        second.BackgroundColor = Color.Black;
        second.Transform.Position = new Vector3(0, 0, -6);
        second.Transform.LookAt(Vector3.Zero);
        var image = ScreenshotRuns.Shoot(world, Path.Combine(dir, "second.png"), 160, 160, frames: 3);

        // The fill of 0.1, 0.2, 0.9 is about 26, 51, 230 in bytes, which passes; the black
        // background would fail on blue and the red texel on both.
        var (r, g, b, _) = image.GetPixel(80, 80).ToBytes();
        Assert.True(b > 180 && r < 80, $"the textured cube's centre is {r},{g},{b}");
    }

    /// <summary>
    /// The only way used here to ask whether a memory copy is held: the getter throws
    /// InvalidOperationException when it is not.
    /// </summary>
    private static bool Reads(Texture2D texture)
    {
        try
        {
            _ = texture.Pixels;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
