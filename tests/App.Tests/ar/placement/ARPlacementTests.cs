/*
 * Checks placing a car on a detected floor, the switch between plane mode and target mode, and the
 * fitting of the camera's clip planes. A test builds its own ARTestWorld, poses the phone in it,
 * steps frames and then reads the state they left behind, so the number and order of frames belong
 * to the scenario. A tap is a frame with held set to true followed by one with held set to false,
 * and placing happens on that release. Pitch decides what the centre ray meets: 45 looks down onto
 * the floor, -30 looks away from it.
 */
using System.Numerics;
using KalveroLens.App.AR;
using KalveroLens.Engine;
using KalveroLens.Platform.AR;
using R3;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.AR.Placement;

public class ARPlacementTests
{
    /// <summary>
    /// Returns a list that its handlers keep filling, so a test can compare it again after later
    /// frames. It has to be called before the first frame, or the scan event is missed.
    /// </summary>
    private static List<string> Record(ARPlaceContent placer)
    {
        var events = new List<string>();
        placer.OnStartScanning.AddListener(() => events.Add("scan"));
        placer.OnRayEnterPlane.AddListener(() => events.Add("enter"));
        placer.OnRayExitPlane.AddListener(() => events.Add("exit"));
        placer.OnObjectPlaced.AddListener(() => events.Add("placed"));
        return events;
    }

    private static Vector3 CentreHit(ARTestWorld w)
    {
        // A miss fails here, so the caller measures a real hit point and not a leftover value of
        // the out parameter.
        Assert.True(w.Placer.CheckRayHitARPlane(ARTestWorld.ScreenCentre, out var hit));
        return hit;
    }

    [Fact]
    public void A_car_loaded_while_scanning_stays_hidden_below_the_content_until_a_plane_is_hit()
    {
        using var w = new ARTestWorld().WithPlacement(pitch: -30);
        w.Rig.Origin.SceneObject.AddComponent<ContentSocketMount>().Content = w.Content;
        w.Frame();
        // The socket appears a frame after the mount was added, so this covers a car that arrives
        // late and still has to be moved below Content.
        var car = new SceneObject("Socket[model]");
        car.AddComponent<Socket>();

        w.Frames(5);
        Assert.Equal(w.Content.Transform, car.Transform.Parent);
        Assert.False(car.ActiveInHierarchy, "while looking away from the floor the car is not seen");

        w.Rig.Phone.SetPose(new Vector2(0, 0), 0, 45);
        w.Frames(40);
        Assert.True(car.ActiveInHierarchy);
    }

    [Fact]
    public void Scanning_then_ray_on_plane_moves_the_origin_not_the_car_and_release_places()
    {
        using var w = new ARTestWorld().WithPlacement();
        var events = Record(w.Placer);
        w.Placer.AllowPlacement = true;

        // One frame is enough to announce scanning but not to find the floor; the 40 frames
        // further down give detection its time.
        w.Frame();
        Assert.Equal(["scan"], events);
        Assert.False(w.Content.ActiveSelf);

        w.Frames(40);
        Assert.Equal(["scan", "enter"], events);
        Assert.True(w.Content.ActiveSelf);
        // The car never moves; the world is shifted so that the centre ray meets the floor under the car.
        Assert.Equal(Vector3.Zero, w.Content.Transform.Position);
        Assert.NotEqual(Vector3.Zero, w.Rig.Origin.Transform.Position);
        // The content stands at the world's zero, so a hit there proves that the shifted floor
        // lies under it; 1e-3 leaves room for rounding.
        Assert.True(Vector3.Distance(Vector3.Zero, CentreHit(w)) < 1e-3f);

        w.Frame(ARTestWorld.ScreenCentre, held: true);
        Assert.False(w.Placer.IsPlaced());
        w.Frame(ARTestWorld.ScreenCentre, held: false);
        Assert.True(w.Placer.IsPlaced());
        Assert.Equal(["scan", "enter", "placed"], events);
        Assert.False(w.Planes.ArePlanesVisible);
        Assert.All(w.Rig.PlaneManager.Planes, p => Assert.False(p.SceneObject.ActiveSelf));

        // Once placed the origin stays where it is while the phone looks around.
        var origin = w.Rig.Origin.Transform.Position;
        w.Rig.Phone.SetPose(new Vector2(0.5f, 0), 30, 50);
        w.Frames(5);
        Assert.Equal(origin, w.Rig.Origin.Transform.Position);
    }

    [Fact]
    public void Ray_leaving_the_plane_keeps_the_car_and_release_off_plane_does_not_place()
    {
        using var w = new ARTestWorld().WithPlacement();
        var events = Record(w.Placer);
        w.Placer.AllowPlacement = true;
        w.Frames(40);
        // Taken while the ray still hits, to show that the off-plane frame leaves the origin
        // alone.
        var origin = w.Rig.Origin.Transform.Position;

        w.Rig.Phone.SetPose(new Vector2(0, 0), 0, -30);
        w.Frame();
        Assert.Equal(["scan", "enter", "exit"], events);
        Assert.True(w.Content.ActiveSelf);
        Assert.Equal(origin, w.Rig.Origin.Transform.Position);

        // AllowPlacement is still true, so the missing plane hit is what stops this tap.
        w.Frame(ARTestWorld.ScreenCentre, held: true);
        w.Frame(ARTestWorld.ScreenCentre, held: false);
        Assert.False(w.Placer.IsPlaced());
    }

    [Fact]
    public void A_press_begun_before_placement_was_allowed_does_not_place_the_next_one_does()
    {
        using var w = new ARTestWorld().WithPlacement();
        w.Frames(40);
        w.Frame(ARTestWorld.ScreenCentre, held: true);
        // Permission arrives in the middle of a press. The release two frames on still belongs to
        // that early press and must not place.
        w.Placer.AllowPlacement = true;
        w.Frame(ARTestWorld.ScreenCentre, held: true);
        w.Frame(ARTestWorld.ScreenCentre, held: false);
        Assert.False(w.Placer.IsPlaced());

        w.Frame();
        w.Frame(ARTestWorld.ScreenCentre, held: true);
        w.Frame(ARTestWorld.ScreenCentre, held: false);
        Assert.True(w.Placer.IsPlaced());

        // Resetting undoes what placing did to the content and the planes but leaves
        // AllowPlacement set, so the next tap places again.
        w.Placer.ResetPlacementState();
        Assert.False(w.Content.ActiveSelf);
        Assert.True(w.Planes.ArePlanesVisible);
        Assert.All(w.Rig.PlaneManager.Planes, p => Assert.True(p.SceneObject.ActiveSelf));
        w.Frame();
        w.Frame(ARTestWorld.ScreenCentre, held: true);
        w.Frame(ARTestWorld.ScreenCentre, held: false);
        Assert.True(w.Placer.IsPlaced());
    }

    [Fact]
    public void Before_placing_the_origin_turns_against_the_camera_yaw()
    {
        using var w = new ARTestWorld().WithPlacement();
        w.Rig.Phone.SetPose(new Vector2(0, 0), 30, 45);
        w.Frames(2);
        // A phone yaw of 30 turns the origin by -30, which reads as 360 - 30 = 330 degrees.
        Assert.Equal(330f, MathX.ToEuler(w.Controller.rotation).Y, 2);
    }

    [Fact]
    public void Plane_mode_is_false_until_the_first_frame_and_follows_the_target_roots()
    {
        using var w = new ARTestWorld();
        var state = ARState.Instance!;
        var seen = new List<bool>();
        // Subscribing delivers the current value at once, which is the first false in the list
        // compared at the end.
        using var _ = state.isARNativeActive.Subscribe(seen.Add);
        Assert.False(state.isARNativeActive.Value);

        w.Frame();
        Assert.True(state.isARNativeActive.Value);

        var modelRoot = new SceneObject("Socket[ModelTarget]");
        modelRoot.AddComponent<Socket>();
        w.Frame();
        Assert.False(state.isARNativeActive.Value);

        // Both roots change between two frames, so no frame runs without an active target. The
        // flag stays false and the subscriber hears nothing new.
        modelRoot.SetActive(false);
        var imageRoot = new SceneObject("Socket[ImageTarget]");
        imageRoot.AddComponent<Socket>();
        w.Frame();
        Assert.False(state.isARNativeActive.Value);

        imageRoot.SetActive(false);
        w.Frame();
        w.Frame();
        Assert.True(state.isARNativeActive.Value);
        Assert.Equal([false, true, false, true], seen);
    }

    /// <summary>
    /// With planes hidden, objects 5 and 12 units ahead narrow the range to 2 and 24, the far plane
    /// being twice the largest depth. A negative depth lies behind the camera: an object at -4
    /// alone gives the same 0.01 and 428 as no object at all.
    /// </summary>
    [Theory]
    [InlineData(true, new float[0], 0.01f, 428f)]
    [InlineData(false, new float[0], 0.01f, 428f)]
    [InlineData(false, new[] { 5f, 12f, -3f }, 2f, 24f)]
    [InlineData(false, new[] { -4f }, 0.01f, 428f)]
    public void Clip_planes_fit_the_objects_of_interest_once_planes_are_hidden(bool planesVisible, float[] depths, float near, float far)
    {
        using var w = new ARTestWorld().WithPlacement(pitch: 0);
        var frustum = w.Rig.Origin.SceneObject.AddComponent<ARCameraAdjustFrustum>();
        frustum.PlaneManagerEnhanced = w.Planes;
        w.Planes.ArePlanesVisible = planesVisible;
        var camera = w.Rig.Camera.Transform;
        foreach (var depth in depths)
        {
            var o = new SceneObject("poi");
            o.Transform.Position = camera.Position + camera.Forward * depth;
            frustum.AddObjectOfInterest(o);
        }
        // The placer shifts the origin while scanning; switched off, it cannot upset the depths
        // just laid out from the camera's position.
        w.Placer.Enabled = false;
        w.Frame();
        Assert.Equal(near, w.Rig.Camera.NearClipPlane, 3);
        Assert.Equal(far, w.Rig.Camera.FarClipPlane, 3);
    }
}
