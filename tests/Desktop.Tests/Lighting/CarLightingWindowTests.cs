/*
 * Measures how the placed car's paint reacts to light by comparing window pictures pixel by pixel.
 * Each test brings the car close, opens the debug overlays, takes a reference picture and derives
 * a paint mask from it. It then changes the sky or the room light and compares a new picture with
 * the earlier one over the masked pixels only. The mask holds pixel positions, so camera, car and
 * overlays must stay where they were when it was made.
 */
using System.Numerics;
using KalveroLens.App.Scenes;
using KalveroLens.Desktop.Tests.Flow;
using KalveroLens.Engine;
using KalveroLens.Journeys;
using KalveroLens.Platform;
using KalveroLens.Platform.AR;
using static KalveroLens.Desktop.Tests.ScreenshotRuns;

namespace KalveroLens.Desktop.Tests.Lighting;

/// <summary>
/// The placed car's light in the window: its paint shows the sky the sky changer picks, and the room light switched
/// with L dims the car and changes the estimate the debug overlay shows. Paint pixels are found as the pixels that
/// change when only the paint's colour changes.
/// </summary>
public sealed class CarLightingWindowTests
{
    /// <summary>
    /// Both tests may save into the one folder this variable names, so their picture names must not
    /// collide.
    /// </summary>
    private const string ShotsVariable = "KL_LIGHT_SHOTS";

    /// <summary>
    /// Returns the shared material itself, so a colour set on it shows on every renderer that uses
    /// it. Throws when the car has no such material.
    /// </summary>
    private static Material Paint() =>
        ConfigureRoads.Car.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.SharedMaterials)
            .First(m => m is not null && m.Name.StartsWith("EXT_Carpaint", StringComparison.Ordinal))!;

    /// <summary>Shoots the car as it is and once more with its paint turned black; the pixels that differ are paint.</summary>
    private static bool[] PaintMask(UserDriver user, Func<string, string> shot, Texture2D asItIs, string name)
    {
        // The caller's picture must show the current view, since only the paint may differ between
        // it and the black one. The colour is put back and drawn before returning, so later
        // pictures show the real paint.
        var paint = Paint();
        var colour = paint.Color;
        paint.Color = Color.Black;
        user.Step(2);
        var black = ReadPng(shot(name));
        paint.Color = colour;
        user.Step(2);
        var mask = new bool[asItIs.Width * asItIs.Height];
        // Row by row: in a picture 540 wide, x = 10, y = 2 is entry 1090. A pixel that changes by
        // 30, 30 and 10 in its channels sums to 70 and counts as paint; one that looks much the
        // same on black paint is left out.
        for (var y = 0; y < asItIs.Height; y++)
            for (var x = 0; x < asItIs.Width; x++)
                mask[y * asItIs.Width + x] = Distance(asItIs.GetPixel(x, y), black.GetPixel(x, y)) > 60;
        return mask;
    }

    /// <summary>
    /// Channel differences are added up, so the range is 0 to 765, not 0 to 255.
    /// </summary>
    private static float Distance(Color a, Color b) => 255 * (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B));

    private static float Luminance(Color c) => 255 * (0.299f * c.R + 0.587f * c.G + 0.114f * c.B);

    /// <summary>
    /// Averages over the masked pixels only. Both pictures must have the size the mask was made
    /// for, as its index is turned back into x and y by the width.
    /// </summary>
    private static (float MeanDifference, float MeanA, float MeanB, int Count) Compare(Texture2D a, Texture2D b, bool[] mask)
    {
        double difference = 0, lumaA = 0, lumaB = 0;
        var count = 0;
        for (var i = 0; i < mask.Length; i++)
        {
            if (!mask[i]) continue;
            var (x, y) = (i % a.Width, i / a.Width);
            var (ca, cb) = (a.GetPixel(x, y), b.GetPixel(x, y));
            difference += Distance(ca, cb);
            lumaA += Luminance(ca);
            lumaB += Luminance(cb);
            count++;
        }
        // An empty mask gives zeros instead of a division by zero; the tests check the count
        // first, so it is reported as missing paint.
        return count == 0 ? (0, 0, 0, 0) : ((float)(difference / count), (float)(lumaA / count), (float)(lumaB / count), count);
    }

    private static void CloseToTheCar(UserDriver user, string model = AppRoads.Model, string derivative = AppRoads.Derivative)
    {
        ConfigureRoads.PlaceCar(user, model, derivative);
        // The paint is judged as these pictures were first taken: on a 1:18 model in the room light.
        user.MakeTheCarAModel();
        ConfigureRoads.WalkUpToTheCar(user, 5.5f);
        var phone = EngineObject.FindObjectOfType<SimulatedPhone>()!;
        // The phone stops reading input once the car is reached, so that later taps and keys don't
        // move the view the mask depends on.
        phone.ReadsInput = false;
        user.Step(10);
    }

    /// <summary>
    /// Called before the reference picture, so the overlays cover the same pixels in every picture
    /// compared.
    /// </summary>
    private static void OpenDebugOverlays(UserDriver user)
    {
        MenuRoads.OpenSideMenu(user);
        user.Tap("Debug Overlays");
        user.WaitUntil(() => MenuRoads.IsOpen(DebugOverlays.Name), "the debug overlays");
        user.Step(10);
    }

    [WindowTheory]
    [InlineData("Solenne", "Solenne Hybrid 2.0")]
    [InlineData("Solenne", "Solenne Hybrid 2.5 AWD")]
    [InlineData("Orvane", "Orvane 1.5 Turbo")]
    [InlineData("Orvane", "Orvane 2.0 Turbo Sport")]
    public Task The_paint_shows_each_sky_the_sky_changer_steps_to(string model, string derivative) => AppWindow.Walk(ShotsVariable, (user, shot) =>
    {
        WindowTests.RequireDisplay();
        CloseToTheCar(user, model, derivative);
        OpenDebugOverlays(user);
        var sky = EngineObject.FindObjectOfType<ImageBasedLightingSky>()!;
        Assert.True(sky.Environments.Count >= 2, "the car ships fewer than two skies");
        var name = derivative.Replace(' ', '-');
        var previous = ReadPng(shot($"{name}-{sky.SpecularCube!.Name}"));
        var mask = PaintMask(user, shot, previous, name + "-paint-mask");
        // The first sky is already in the reference picture, so three skies take two taps. Each
        // picture is compared with the one before it, always through the mask made under the first
        // sky.
        for (var step = 1; step < sky.Environments.Count; step++)
        {
            var before = sky.SpecularCube;
            user.Tap("Next Sky");
            user.Step(5);
            // Checked before the pictures, so a tap that changed nothing fails here and not as
            // paint that looks the same.
            Assert.NotSame(before, sky.SpecularCube);
            var next = ReadPng(shot($"{name}-{sky.SpecularCube!.Name}"));
            var (difference, _, _, count) = Compare(previous, next, mask);
            Assert.True(count > 2000, $"only {count} paint pixels found");
            Assert.True(difference > 25, $"the paint looks the same in {sky.SpecularCube.Name} as in {before!.Name} (mean difference {difference:F1} over {count} pixels)");
            previous = next;
        }
    });

    [WindowFact]
    public Task The_room_light_dimmed_darkens_the_car_and_changes_the_estimate() => AppWindow.Walk(ShotsVariable, (user, shot) =>
    {
        WindowTests.RequireDisplay();
        CloseToTheCar(user);
        OpenDebugOverlays(user);
        // Without such a label the empty text fails the StartsWith checks.
        static string Estimate(UserDriver user) => user.VisibleLabels().FirstOrDefault(t => t.StartsWith("brightness", StringComparison.Ordinal)) ?? "";
        var lit = ReadPng(shot("room-light-on"));
        var before = Estimate(user);
        // The line break ends the number, so a value such as 1.2 doesn't pass as 1.
        Assert.StartsWith("brightness : 1\n", before);
        var mask = PaintMask(user, shot, lit, "room-light-paint-mask");

        user.PressKey(KeyCode.L);
        user.Step(60);
        var dimmed = ReadPng(shot("room-light-dimmed"));
        var after = Estimate(user);
        Assert.StartsWith("brightness : 0.45\ncolor temp : 3200\n", after);
        var (_, on, dim, count) = Compare(lit, dimmed, mask);
        Assert.True(count > 2000, $"only {count} paint pixels found");
        // The paint must lose more than a fifth of its mean brightness: from 100 it has to fall
        // below 80.
        Assert.True(dim < on * 0.8f, $"the paint's brightness went from {on:F1} to {dim:F1} with the room light dimmed");
    });
}
