/*
 * Renders single effects in an otherwise empty black world and checks the colours where they
 * should and should not appear. NewWorld supplies a world whose camera looks at the origin, a test
 * adds its effect there or to one side, and Brightest picks the strongest pixel of a rectangle in
 * the picture. The first test compares a corner with a picture of a bare world to catch spill; the
 * second puts two effects side by side and checks how their companion components change them.
 */
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.App.UI.Scene;
using KalveroLens.Engine.UI;

namespace KalveroLens.Desktop.Tests;

/// <summary>Lines, sprites, particles and lens flares are drawn in the window, where their object shows.</summary>
public sealed class EffectsWindowTests
{
    public enum Effect
    {
        Line,
        Sprite,
        Particles,
        Flare
    }

    [WindowTheory]
    [InlineData(Effect.Line)]
    [InlineData(Effect.Sprite)]
    [InlineData(Effect.Particles)]
    [InlineData(Effect.Flare)]
    public void Each_effect_lights_the_view_where_its_object_is_and_nothing_without_it(Effect effect)
    {
        WindowTests.RequireDisplay();
        var (world, dir) = NewWorld();
        var holder = new SceneObject("Effect");
        // The holder stands at the origin, in the middle of the view, so each case has to make its
        // effect pass through or sit at that point.
        switch (effect)
        {
            case Effect.Line:
                var line = holder.AddComponent<LineRenderer>();
                // The line runs level through the centre, away from the corner that is checked
                // below.
                line.SetPositions([new Vector3(-2, 0, 0), new Vector3(2, 0, 0)]);
                line.StartWidth = line.EndWidth = 0.3f;
                line.SharedMaterial = new Material("Unlit/Color") { Color = Color.Green };
                break;
            case Effect.Sprite:
                var texture = new Texture2D(8, 8) { Name = "Dot" };
                texture.Fill(Color.Green);
                // Eight pixels at four per unit make a square two units wide, and the middle pivot
                // centres it on the holder.
                holder.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(texture, new UiRect(0, 0, 8, 8), new Vector2(0.5f), pixelsPerUnit: 4);
                break;
            case Effect.Particles:
                // Particles rise from below the centre through it.
                holder.Transform.Position = new Vector3(0, -1, 0);
                holder.Transform.Rotation = MathX.FromEuler(-90, 0, 0);
                var system = holder.AddComponent<ParticleSystem>();
                system.StartColor = Color.Green;
                system.EmissionRate = 60;
                system.StartSpeed = 2;
                // At speed 2 a particle covers 3 units in its life: it starts at height -1, passes
                // the centre after half a second and ends near 2.
                system.StartLifetime = 1.5f;
                system.StartSize = 0.6f;
                break;
            case Effect.Flare:
                // The flare's object faces the camera, as a lamp looking at the viewer.
                holder.Transform.Rotation = MathX.FromEuler(0, 180, 0);
                holder.AddComponent<LensFlare>().Color = Color.Green;
                break;
        }
        var image = ScreenshotRuns.Shoot(world, Path.Combine(dir, effect + ".png"), 160, 160, frames: 30);
        // Built after the first picture is taken, because new objects join the current world and a
        // second world would take that place.
        var (bare, bareDir) = NewWorld();
        var background = ScreenshotRuns.Shoot(bare, Path.Combine(bareDir, "background.png"), 160, 160, frames: 3);

        // The rectangle covers pixels 60 to 99 both ways, around the middle of the 160 pixel
        // picture.
        var centre = Brightest(image, 60, 60, 40, 40);
        // Green must be strong and also lead red by 20, so a white or grey spot does not pass.
        Assert.True(centre.G > 120 && centre.G >= centre.R + 20, $"the {effect} shows at the centre as {centre}");
        var corner = Brightest(image, 0, 0, 12, 12);
        var empty = Brightest(background, 0, 0, 12, 12);
        // Compared with the bare view rather than with pure black, so the background's own shade
        // does not matter.
        Assert.True(Math.Abs(corner.G - empty.G) < 30, $"the {effect} spills to the corner as {corner} (the view without it: {empty})");
    }

    [WindowFact]
    public void A_particle_colour_fade_tints_the_stream_and_a_flare_scaled_to_nothing_is_not_drawn()
    {
        WindowTests.RequireDisplay();
        var (world, dir) = NewWorld();
        var emitter = new SceneObject("Smoke");
        // The smoke stands left of the centre and the lamp right of it, so the two rectangles
        // checked below do not mix them up.
        emitter.Transform.Position = new Vector3(-1.2f, -1, 0);
        emitter.Transform.Rotation = MathX.FromEuler(-90, 0, 0);
        var system = emitter.AddComponent<ParticleSystem>();
        system.StartColor = Color.Red;
        system.EmissionRate = 60;
        system.StartSpeed = 2;
        system.StartLifetime = 1.5f;
        system.StartSize = 0.6f;
        var fade = emitter.AddComponent<ParticleSystemColorLerp>();
        fade.ParticleSystems.Add(system);
        fade.Color = Color.Blue;
        // A lerp of 1 goes all the way to the fade colour: the stream starts red and must show
        // blue.
        fade.Lerp = 1;

        var lamp = new SceneObject("Lamp");
        lamp.Transform.Position = new Vector3(1.2f, 0, 0);
        lamp.Transform.Rotation = MathX.FromEuler(0, 180, 0);
        lamp.AddComponent<LensFlare>().Color = Color.Green;
        var brightness = lamp.AddComponent<FlareBrightness>();
        brightness.Brightness = 6;
        // Brightness stays at 6 while the scale is 0, so the flare vanishes just when the scale is
        // taken into account.
        brightness.BrigthnessScale = 0;

        var image = ScreenshotRuns.Shoot(world, Path.Combine(dir, "faded.png"), 160, 160, frames: 30);

        var smoke = Brightest(image, 30, 50, 30, 60);
        Assert.True(smoke.B > 120 && smoke.B > smoke.R + 60, $"the faded smoke shows as {smoke}");
        var flare = Brightest(image, 110, 65, 30, 30);
        // With no flare the dark background has green and red about equal, which passes; a green
        // flare would lead by far more than 20.
        Assert.True(flare.G < flare.R + 20, $"the flare scaled to nothing shows as {flare}");
    }

    private static (World World, string Dir) NewWorld()
    {
        var dir = Directory.CreateTempSubdirectory("kl-effects-").FullName;
        var world = new World(new WorldOptions { DataPath = dir, LogToConsole = false, LogToFile = false });
        // The camera is made after the world because it joins whichever world is current; its tag
        // makes it the main camera.
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        camera.Transform.Position = new Vector3(0, 0, -6);
        camera.Transform.LookAt(Vector3.Zero);
        return (world, dir);
    }

    private static (byte R, byte G, byte B) Brightest(Texture2D image, int x0, int y0, int w, int h)
    {
        (byte R, byte G, byte B) best = (0, 0, 0);
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
            {
                var (r, g, b, _) = image.GetPixel(x, y).ToBytes();
                // Pixels are ranked by the sum of their channels, so grey (90, 90, 90) at 270
                // beats pure green at 255. The first of equal pixels is kept, and an all black
                // rectangle gives (0, 0, 0).
                if (r + g + b > best.R + best.G + best.B) best = (r, g, b);
            }
        return best;
    }
}
