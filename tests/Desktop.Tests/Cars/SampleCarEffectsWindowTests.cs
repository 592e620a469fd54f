/*
 * Checks that an effect in a sample car's scene really shows up, by rendering the same view twice
 * and counting the pixels that differ. The test method calls Photograph once with the effect on
 * and once with it off; each call builds a new world, loads the packed car, sets up a camera and a
 * sun, and switches the one effect. Everything except that switch has to be the same in both
 * pictures, or the count measures something else.
 */
using System.Numerics;
using KalveroLens.App.Scenes;
using KalveroLens.CarModeller;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;

namespace KalveroLens.Desktop.Tests.Cars;

/// <summary>The effects a sample car's scene places, photographed with and without them in the window.</summary>
public sealed class SampleCarEffectsWindowTests : IDisposable
{
    private static readonly string Sources = Path.Combine(AppContext.BaseDirectory, "content-src", "cars");
    private readonly string _dir = Directory.CreateTempSubdirectory("kl-car-effects-").FullName;
    /// <summary>
    /// Pictures go to this folder when the variable is set and so outlive the test; otherwise they
    /// land in _dir, which Dispose deletes.
    /// </summary>
    private readonly string _shots = Environment.GetEnvironmentVariable("KL_CAR_SHOTS") ?? "";

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A value needs its own case in Photograph: without one nothing is switched, the two pictures
    /// match and the test fails.
    /// </summary>
    public enum Effect
    {
        HeadlightFlares,
        HotspotLeaderLines,
        ExhaustSmoke,
        DriveTargetPulse
    }

    [WindowTheory]
    [InlineData(Effect.HeadlightFlares, "q47s20")]
    [InlineData(Effect.HotspotLeaderLines, "k23o15")]
    [InlineData(Effect.ExhaustSmoke, "k23o15")]
    [InlineData(Effect.DriveTargetPulse, "e47s40")]
    public void The_scene_places_the_effect_where_the_camera_sees_it(Effect effect, string id)
    {
        WindowTests.RequireDisplay();
        var with = Photograph(id, effect, on: true);
        var without = Photograph(id, effect, on: false);
        var changed = 0;
        for (var y = 0; y < with.Height; y++)
            for (var x = 0; x < with.Width; x++)
            {
                var (r0, g0, b0, _) = with.GetPixel(x, y).ToBytes();
                var (r1, g1, b1, _) = without.GetPixel(x, y).ToBytes();
                // The difference is summed over the three channels, so 15 steps in each (45) still
                // passes as noise and 16 in each (48) counts as changed.
                if (Math.Abs(r0 - r1) + Math.Abs(g0 - g1) + Math.Abs(b0 - b1) > 45) changed++;
            }
        // A leader line is a pixel wide from its anchor to a marker that floats just off the body; the other effects cover areas.
        var least = effect == Effect.HotspotLeaderLines ? 15 : 80;
        Assert.True(changed > least, $"{effect} on {id} changes {changed} pixels");
    }

    private Texture2D Photograph(string id, Effect effect, bool on)
    {
        // A fresh data folder per call keeps anything the first world stored out of the second.
        var world = new World(new WorldOptions { DataPath = Path.Combine(_dir, "data-" + Guid.NewGuid().ToString("N")), LogToConsole = false, LogToFile = false });
        StartScene.RegisterComponentTypes();
        // The returned bundle is not needed, but the call is: the scene is loaded by name below,
        // and this is where its pack comes in.
        _ = AssetBundle.LoadFromMemory(SampleCar.PackFolder(Path.Combine(Sources, id), id))!;
        var spec = CarSpec.Read(Path.Combine(Sources, id, CarSpec.FileName));
        var p = Proportions.For(spec);
        var load = SceneManager.LoadSceneAsync(spec.SceneName, LoadSceneMode.Additive);
        world.StepUntil(() => load.IsDone);
        world.StepFrames(2);
        var socket = load.Scene!.GetRootObjects().Single();
        // Single throws unless exactly one object has the name; inactive objects are searched too,
        // since an effect may be switched off in the scene.
        SceneObject Find(string name) => socket.GetComponentsInChildren<Transform>(true).Single(t => t.SceneObject.Name == name).SceneObject;

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.2f, 0.2f, 0.22f);
        camera.FieldOfView = 40;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = MathX.FromEuler(40, 150, 0);
        switch (effect)
        {
            case Effect.HeadlightFlares:
                camera.Transform.Position = new Vector3(-1.5f, 1.1f, p.Front + 3.5f);
                camera.Transform.LookAt(new Vector3(0, 0.7f, p.Front));
                Find("Headlight Flares").SetActive(on);
                break;
            case Effect.HotspotLeaderLines:
                // Far enough for the markers to float out of the body on their lines.
                camera.Transform.Position = new Vector3(-3.4f, 1.9f, 2.8f);
                camera.Transform.LookAt(new Vector3(0, 0.7f, 0));
                foreach (var hotspot in socket.GetComponentsInChildren<HotspotComponent>(true))
                {
                    // The renderers are enabled in both pictures and the lines set afterwards, so
                    // the lines alone make the difference.
                    hotspot.SetRendererEnabled(true);
                    foreach (var line in hotspot.HotspotLineRenderers) line!.Enabled = on;
                }
                break;
            case Effect.ExhaustSmoke:
                camera.Transform.Position = new Vector3(-1.8f, 1.0f, p.Rear - 3f);
                camera.Transform.LookAt(new Vector3(0, 0.5f, p.Rear));
                Find("Exhaust Smoke").SetActive(on);
                break;
            case Effect.DriveTargetPulse:
                camera.Transform.Position = new Vector3(0, 2.2f, p.Front + 3.2f);
                camera.Transform.LookAt(new Vector3(0, 0, p.Front + 1.4f));
                var target = Find("DriveTarget");
                // The marker component is stopped first so that it does not move the target away
                // from the pose set by hand below.
                target.GetComponent<DriveTargetMarker>()!.Enabled = false;
                target.SetActive(true);
                // Lying on the floor ahead of the camera, as the marker places it near by.
                target.Transform.Position = new Vector3(0, 0.01f, p.Front + 1.4f);
                target.Transform.GetChild(0).LocalRotation = MathX.FromEuler(90, 0, 0);
                // The target itself is active in both pictures; its pulse is what differs.
                Find("Pulse").SetActive(on);
                break;
        }
        return ScreenshotRuns.Shoot(world, Path.Combine(_shots.Length > 0 ? _shots : _dir, $"{id}-{effect}-{(on ? "on" : "off")}.png"), 480, 320, frames: 40);
    }
}
