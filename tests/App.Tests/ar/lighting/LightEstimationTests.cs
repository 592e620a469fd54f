/*
 * Drives the AR lighting components through a test world and checks the state they leave behind.
 * Each test builds its own KitTestWorld, adds components to new scene objects, and steps frames of
 * 1/60 s wherever a component needs an update before it is read. Light estimates come either from
 * a RoomLight, switched by key presses, or from a frame handed straight to ARLightEstimation.
 * Results are read from the components and from the static RenderSettings, while the car is set
 * through the static VehicleState.
 */
using System.Numerics;
using KalveroLens.App.AR;
using KalveroLens.App.Tests.Core;
using KalveroLens.Engine;
using KalveroLens.Platform;
using KalveroLens.Platform.AR;
using Zandrel.ReactiveKit;

namespace KalveroLens.App.Tests.AR.Lighting;

/// <summary>The room light, the estimate it feeds, the lights and reflection probes that follow it, and the car's skies.</summary>
public class LightEstimationTests
{
    /// <summary>
    /// Spreads one press over two frames, down then up, and clears the frame edges before each
    /// change so that a step sees only its own edge. A call therefore also costs two frames of
    /// easing.
    /// </summary>
    private static void PressL(World world)
    {
        world.Input.ClearFrameEdges();
        world.Input.SetKey(KeyCode.L, true);
        world.Step(1f / 60);
        world.Input.ClearFrameEdges();
        world.Input.SetKey(KeyCode.L, false);
        world.Step(1f / 60);
    }

    [Fact]
    public void L_steps_the_room_light_through_on_dimmed_off_and_the_estimate_eases_there_and_settles()
    {
        using var t = new KitTestWorld();
        var room = new SceneObject("Phone").AddComponent<RoomLight>();
        var frames = new List<LightEstimate>();
        room.FrameReceived += frames.Add;
        // Three steps bring one event, so an unchanged estimate is not raised again; the settling
        // check below relies on the same rule.
        t.World.StepFrames(3, 1f / 60);
        Assert.Single(frames);
        Assert.Equal(RoomLight.EstimateOf(RoomLight.Setting.On), room.Estimate);

        foreach (var setting in new[] { RoomLight.Setting.Dimmed, RoomLight.Setting.Off, RoomLight.Setting.On })
        {
            frames.Clear();
            PressL(t.World);
            Assert.Equal(setting, room.Current);
            var target = RoomLight.EstimateOf(setting);
            // A few frames in, the estimate is on its way but not there yet.
            Assert.NotEqual(target, room.Estimate);
            // 120 frames are two seconds. The comparison after them is exact, so the easing has to
            // land on the target and not merely come near it.
            t.World.StepFrames(120, 1f / 60);
            Assert.Equal(target, room.Estimate);
            // A jump to the new setting would raise a single event; more than five show that it
            // passes through values in between.
            Assert.True(frames.Count > 5, $"only {frames.Count} estimates on the way to {setting}");
            var settled = frames.Count;
            t.World.StepFrames(10, 1f / 60);
            Assert.Equal(settled, frames.Count);
        }
        Assert.Equal(Color.White, room.ImageTint);

        // With the AR view away the estimate is a neutral room's, and it eases back to the dimmed light on return.
        PressL(t.World);
        // The loop above ended on On, so this press has moved the light on to Dimmed.
        t.World.StepFrames(120, 1f / 60);
        room.SceneObject.SetActive(false);
        // No step runs after the object goes inactive, so the neutral estimate has to be raised by
        // the deactivation itself.
        Assert.Equal(RoomLight.EstimateOf(RoomLight.Setting.On), frames[^1]);
        room.SceneObject.SetActive(true);
        t.World.StepFrames(120, 1f / 60);
        Assert.Equal(RoomLight.EstimateOf(RoomLight.Setting.Dimmed), frames[^1]);
    }

    [Fact]
    public void A_light_whose_estimate_has_not_come_yet_keeps_its_colour()
    {
        using var t = new KitTestWorld();
        var light = new SceneObject("Sun").AddComponent<Light>();
        light.UseColorTemperature = true;
        // The estimate's start value is 1, no black body's temperature.
        light.ColorTemperature = 1f;
        Assert.Equal(Color.White, light.FinalColor);
        light.ColorTemperature = 3200f;
        Assert.True(light.FinalColor.B < 0.8f, "a warm light is not warmer");
    }

    [Fact]
    public void The_estimate_sets_the_lights_the_ambient_and_the_reflection_probes_an_AR_light_intensity_lists()
    {
        using var t = new KitTestWorld();
        var estimation = new SceneObject("AR").AddComponent<ARLightEstimation>();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.UseColorTemperature = true;
        var probe = new SceneObject("Sky").AddComponent<ReflectionProbe>();
        var intensity = sun.SceneObject.AddComponent<ARLightIntensity>();
        intensity.Lights.Add(sun);
        intensity.ReflectionProbes.Add(probe);
        // The lists are filled after the component was added, so it is switched off and on to run
        // its enabling again with both in place.
        intensity.Enabled = false;
        intensity.Enabled = true;

        estimation.FrameChanged(new ARLightEstimateFrame(0.45f, 3200f, new Color(1f, 0.88f, 0.74f)));
        t.World.Step(1f / 60);
        Assert.Equal(0.45f, sun.Intensity);
        Assert.Equal(0.45f, probe.Intensity);
        Assert.Equal(0.45f, RenderSettings.AmbientIntensity);
        Assert.Equal(3200f, sun.ColorTemperature);
        Assert.Equal(new Color(1f, 0.88f, 0.74f), sun.Color);

        // The animatable intensity scales what the estimate says, a frame later.
        intensity.Intensity = 2f;
        t.World.Step(1f / 60);
        // 0.45 from the estimate times the intensity of 2 gives 0.9. The estimate itself is not
        // sent again.
        Assert.Equal(0.9f, probe.Intensity, 4);

        // The ambient light is the world's: neutral while the AR view is away, the estimate's again when it is back.
        intensity.SceneObject.SetActive(false);
        // Read without a step, so leaving and returning must set the ambient at once. On return it
        // is the scaled 0.9, not the bare 0.45.
        Assert.Equal(1f, RenderSettings.AmbientIntensity);
        intensity.SceneObject.SetActive(true);
        Assert.Equal(0.9f, RenderSettings.AmbientIntensity, 4);
    }

    [Fact]
    public void The_sky_changer_steps_through_the_skies_the_car_ships_starting_with_the_one_after_the_shown_sky()
    {
        using var t = new KitTestWorld();
        var buttons = new SceneObject("SkyButtons");
        var changer = new SceneObject("Changer").AddComponent<SkydomeChanger>();
        changer.Visuals = buttons;
        var skies = Enumerable.Range(0, 3).Select(i => (Texture?)new Texture2D(2, 2) { Name = "Sky " + i }).ToList();
        var sky = new SceneObject("Sky").AddComponent<ImageBasedLightingSky>();
        sky.Environments.AddRange(skies);
        sky.SpecularCube = skies[0];

        // The skies are listed before the car is published, and the buttons are checked straight
        // after with no step between.
        VehicleState.currentDerivative.Value = new KalveroDerivativeModel { KalveroId = "Q47S25" };
        Assert.True(buttons.ActiveSelf);
        changer.NextEnvironment();
        Assert.Same(skies[1], sky.SpecularCube);
        // Going back twice from sky 1 passes sky 0 and wraps round to the last one, sky 2.
        changer.PrevEnvironment();
        changer.PrevEnvironment();
        Assert.Same(skies[2], sky.SpecularCube);
        // What the sky is handed samples as a blurred panorama.
        Assert.Equal(FilterMode.Trilinear, skies[2]!.FilterMode);

        // A car whose sky ships a single panorama still shows the changer; one without any does not.
        sky.Environments.Clear();
        VehicleState.currentDerivative.Value = new KalveroDerivativeModel { KalveroId = "Q47S20" };
        Assert.False(buttons.ActiveSelf);
        // VehicleState is static and outlives this test's scene objects, so the car is taken away
        // again.
        VehicleState.currentDerivative.Value = null;
    }

    [Fact]
    public void The_sky_hands_the_probe_its_panorama_and_intensities_and_the_camera_exposure_while_enabled()
    {
        using var t = new KitTestWorld();
        var sky = new SceneObject("Sky").AddComponent<ImageBasedLightingSky>();
        var panorama = new Texture2D(4, 2);
        sky.SpecularCube = panorama;
        sky.MasterIntensity = 2f;
        sky.SkyIntensity = 1.2f;
        sky.DiffuseIntensity = 0.9f;
        sky.CameraExposure = 1.1f;
        t.World.Step(1f / 60);
        // The test never adds a probe: adding the sky component brings one onto the same object.
        var probe = sky.GetComponent<ReflectionProbe>()!;
        Assert.Same(panorama, probe.Texture);
        // The master intensity multiplies both parts: 2 × 1.2 = 2.4 for the specular scale and 2 ×
        // 0.9 = 1.8 for the diffuse.
        Assert.Equal(2.4f, probe.SpecularScale, 4);
        Assert.Equal(1.8f, probe.DiffuseScale, 4);
        Assert.Equal(1.1f, RenderSettings.Exposure);
        sky.Enabled = false;
        // Disabling puts the exposure back to 1 at once, without another step.
        Assert.Equal(1f, RenderSettings.Exposure);
    }
}
