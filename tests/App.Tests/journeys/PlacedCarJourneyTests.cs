/*
 * Checks how a placed car is handled through the app's own screens: dragging it over the floor,
 * pinching it, picking a size step and going round it with a second camera. The tests start from
 * PlacedCar, which downloads and places a car, and then act through the user driver. Content finds
 * the placed object and OnScreen turns its world position into pixels, which serve both to aim
 * gestures and to measure where the car ended up. Results are read from labels as well as from
 * scene objects, so a screen that shows the right text over a wrong state still fails.
 */
using System.Numerics;
using KalveroLens.App.AR;
using KalveroLens.App.Scenes;
using KalveroLens.Engine;
using KalveroLens.Journeys;
using KalveroLens.Platform.AR;

namespace KalveroLens.App.Tests.Journeys;

/// <summary>Moving, sizing and going round the placed car, as a user does it from the AR screen.</summary>
[Collection(JourneyCollection.Name)]
public sealed class PlacedCarJourneyTests(SampleServer server)
{
    /// <summary>
    /// The caller owns the returned world and must dispose it. Waiting for the place group to come
    /// to rest keeps the first tap of a test from aiming at a control that is still moving.
    /// </summary>
    private static JourneyWorld PlacedCar(SampleServer server)
    {
        var app = new JourneyWorld(server);
        AppRoads.DownloadAndPlace(app.User);
        app.User.WaitUntilStill(ARMenu.PlaceGroup);
        return app;
    }

    /// <summary>
    /// Looked up on each use, and Single throws unless exactly one ARPlaceContent is found, so it
    /// can be read only once the AR scene is loaded.
    /// </summary>
    private static SceneObject Content => EngineObject.FindObjectsOfType<ARPlaceContent>().Single().ContentToPlace!;

    /// <summary>
    /// Drops the depth of the projected point and keeps the pixel position, in the same coordinates
    /// that the drag and pinch calls take.
    /// </summary>
    private static Vector2 OnScreen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void On_the_move_screen_the_car_follows_the_finger_over_the_floor_and_stays_where_it_lifts()
    {
        using var app = PlacedCar(server);
        var user = app.User;
        var planes = EngineObject.FindObjectOfType<ARPlaneManagerEnhanced>()!;
        Assert.False(planes.ArePlanesVisible, "the floor is hidden once the car is placed");

        user.TapAREntry(CarHandling.MoveName);
        user.WaitForScreen(MoveScreen.Name);
        user.WaitForText("Drag the car to where it should stand");
        Assert.True(planes.ArePlanesVisible, "the floor shows while moving");

        var from = OnScreen(Content.Transform.Position);
        var to = from + new Vector2(-110, -160);
        user.Drag(from, to);
        Assert.True(Vector2.Distance(to, OnScreen(Content.Transform.Position)) < 3, "the car stands under the lifted finger");
        // The pixel check above cannot see depth: a car floating nearer along the same ray would
        // project to the same point. Casting that ray onto the detected planes shows that the car
        // really stands on the floor under the finger.
        var ray = Camera.Main!.ScreenPointToRay(to);
        var hits = new List<ARRaycastHit>();
        Assert.True(EngineObject.FindObjectOfType<ARRaycastManager>()!.Raycast(ray, hits, TrackableType.PlaneWithinPolygon));
        // A pixel on the screen is some centimetres of the car's world at 1:18.
        Assert.Contains(hits, h => Vector3.Distance(Content.Transform.Position, h.Pose.Position) < 0.05f);

        // Done leads back; the car stays, the floor hides, and a drag turns the car again instead of moving it.
        var placedAt = OnScreen(Content.Transform.Position);
        user.Tap("Done");
        user.WaitForScreen(ARScreen.Name);
        Assert.False(planes.ArePlanesVisible);
        var origin = EngineObject.FindObjectOfType<ARSessionController>()!.Transform;
        // A drag on the AR screen turns the session origin rather than the car object, so the
        // origin's rotation is kept for comparison while the car has to stay within 3 pixels of
        // its place.
        var turn = origin.Rotation;
        user.Drag(placedAt + new Vector2(120, 0), placedAt + new Vector2(120, 140), 40);
        Assert.True(Vector2.Distance(placedAt, OnScreen(Content.Transform.Position)) < 3, "the car stays where it was put");
        Assert.NotEqual(turn, origin.Rotation);
    }

    /// <summary>
    /// The scale value is the divisor in 1:n, so a larger car has a smaller number. The label shows
    /// its inverse: 1 gives 100 %, 1.5 gives 67 % and 2 gives 50 %.
    /// </summary>
    [Fact]
    public void Pinching_on_the_car_scales_it_both_ways_and_the_scale_shows_for_a_moment()
    {
        using var app = PlacedCar(server);
        var user = app.User;
        var origin = EngineObject.FindObjectOfType<ARSessionController>()!.Transform;
        // The car is first placed at 1:2.
        Assert.Equal(2f, ARState.Instance!.scale.Value);
        var centre = OnScreen(Content.Transform.Position) + new Vector2(-60, 40);

        // Spreading the fingers by 300 pixels: a larger car, two steps up, to full size.
        user.Pinch(centre, centre - new Vector2(150, 0));
        Assert.Equal(1f, ARState.Instance!.scale.Value);
        // The step must also reach the scene: at 1:1 the session origin carries a scale of one on
        // every axis.
        Assert.Equal(new Vector3(1), origin.LocalScale);
        user.WaitForText("Size 100 %");

        // Closing them again: a smaller car, one step down.
        user.Pinch(centre, centre + new Vector2(55, 0));
        // Moving one finger by 150 above made a spread of 300 pixels; by the same count 55 closes
        // the gap by 110, which is enough for a single step, from 1 to 1.5.
        Assert.Equal(1.5f, ARState.Instance!.scale.Value);
        user.WaitForText("Size 67 %");
        user.WaitUntil(() => !user.Sees("Size 67 %"), "the scale to fade once the fingers rest");
    }

    [Fact]
    public void The_size_screen_picks_a_scale_step_and_goes_back_to_the_car_once_the_user_has_pinched()
    {
        using var app = PlacedCar(server);
        var user = app.User;
        user.TapAREntry(CarHandling.SizeName);
        user.WaitForScreen(ScaleScreen.Name);
        user.WaitForText("Car size");
        user.WaitForText("Size 50 %");
        var steps = EngineObject.FindObjectOfType<ARScaleUIToggleGroup>()!.Toggles;
        // Builds the expected toggle states, one for each entry of ModelScales, with true at the
        // given index alone. On(2) is false, false, true and then false to the end, and stands for
        // 1:2; On(3) stands for 1:3 and On(0) for 1:1.
        bool[] On(int step) => [.. ARScene.ModelScales.Select((_, i) => i == step)];
        // The states are read from the toggles at each comparison, so the group found once above
        // also serves for the later visits to this screen.
        Assert.Equal(On(2), steps.Select(t => t.onButton!.ActiveSelf));

        user.Tap("1:3");
        user.WaitForText("Size 33 %");
        Assert.Equal(3f, ARState.Instance!.scale.Value);
        Assert.Equal(On(3), steps.Select(t => t.onButton!.ActiveSelf));
        user.Step(30);
        Assert.True(app.Screens.IsCurrentScreen(ScaleScreen.Name), "one step is not enough to move on");

        // Spreading the fingers wide, step by step up to the largest car.
        var centre = OnScreen(Content.Transform.Position) + new Vector2(40, 0);
        // The pinch starts from 1:3, so it has to pass three steps to reach 1:1, one more than in
        // the pinch test, and spreads wider for it: 320 pixels to one side instead of 150.
        user.Pinch(centre, centre - new Vector2(320, 0), 60);
        Assert.Equal(1f, ARState.Instance!.scale.Value);
        user.WaitForScreen(ARScreen.Name);

        // Back on the size screen, the toggles show the pinched step.
        user.TapAREntry(CarHandling.SizeName);
        user.WaitForText("Size 100 %");
        Assert.Equal(On(0), steps.Select(t => t.onButton!.ActiveSelf));
    }

    [Fact]
    public void The_orbit_view_goes_round_the_car_with_the_finger_comes_closer_with_a_pinch_and_turns_to_the_front()
    {
        using var app = PlacedCar(server);
        var user = app.User;
        user.TapAREntry(CarHandling.OrbitName);
        user.WaitForScreen(OrbitScreen.Name);
        user.WaitForText("All round the car");
        var orbit = EngineObject.FindObjectOfType<OrbitTarget>()!;
        // Inactive objects are included so that the lookup does not depend on how the orbit view
        // has switched the AR camera off.
        var arCamera = EngineObject.FindObjectsOfType<Camera>(includeInactive: true).Single(c => c.SceneObject.Name == "AR Camera");
        Assert.False(arCamera.Enabled, "the orbit camera takes over the view");
        Assert.True(orbit.GetComponent<Rigidbody>()!.FreezeRotation);
        // Pivot, rotation and yaw are taken before the drag, as the state the drag is measured
        // against.
        var pivot = orbit.PivotPointMin!.Position;
        var turned = orbit.Transform.Rotation;
        var yaw = orbit.EulerY.value;

        user.Drag(new Vector2(200, 500), new Vector2(300, 500));
        // A drag of 100 pixels to the right adds 30 degrees, 0.3 a pixel, compared to one decimal
        // place. Adding to the yaw read before keeps the check free of the opening angle.
        Assert.Equal(yaw + 30, orbit.EulerY.value, 1);
        Assert.NotEqual(turned, orbit.Transform.Rotation);
        // It keeps looking at the car from its distance.
        var toPivot = Vector3.Normalize(pivot - orbit.Transform.Position);
        // Both vectors have length one, so the product is the cosine of the angle between them;
        // above 0.99 the camera looks less than about 8 degrees past the pivot.
        Assert.True(Vector3.Dot(toPivot, orbit.Transform.Forward) > 0.99f);

        var distance = orbit.Distance.value;
        user.Pinch(new Vector2(200, 500), new Vector2(150, 500));
        Assert.True(orbit.Distance.value < distance, "spreading the fingers comes closer");

        user.Tap("Front");
        // The angles are polled within half a degree, since the view may take several frames to
        // turn. The front lies at a yaw of 180 and a pitch of 12, the side at a yaw of 90.
        user.WaitUntil(() => Math.Abs(orbit.EulerY.value - 180) < 0.5f && Math.Abs(orbit.EulerX.value - 12) < 0.5f, "the view from the front");

        // Side on, the whole car fits the view, nose and tail.
        user.Tap("Side");
        user.WaitUntil(() => Math.Abs(orbit.EulerY.value - 90) < 0.5f && Math.Abs(orbit.Distance.value - ARTouchParts.SideViewDistance) < 0.05f, "the view from the side");
        user.Step(2);
        var lens = orbit.GetComponent<Camera>()!;
        var socket = Zandrel.UtilityKit.SocketRegistry.FindSocket(Wexmoor.Kalvero.Configuration.CarConfigRx.ModelSocketName)!;
        foreach (var renderer in socket.GetComponentsInChildren<MeshRenderer>())
        {
            // The painted body holds the nose and the tail.
            if (!renderer.SceneObject.ActiveInHierarchy || !renderer.SharedMaterials.Any(m => m?.Name.StartsWith("EXT_Carpaint") == true)
                || renderer.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh) continue;
            var (min, max) = mesh.Bounds;
            // These four corners are two upright edges of the box, at the lowest x and z and at
            // the highest x and z, each with its bottom and top. They are in the mesh's own space,
            // so the renderer's transform takes them into the world first.
            foreach (var corner in new[] { min, max, new Vector3(min.X, max.Y, min.Z), new Vector3(max.X, min.Y, max.Z) })
            {
                // Viewport x runs from 0 at the left edge to 1 at the right whatever the window's
                // size, so the range below means that the point lies within the width of the view.
                var x = lens.WorldToViewportPoint(renderer.Transform.TransformPoint(corner)).X;
                Assert.True(x is >= 0f and <= 1f, $"{renderer.SceneObject.Name} at {x}");
            }
        }

        // The phone's back key leads back to the car as Done does.
        user.PressKey(KeyCode.Escape);
        user.WaitForScreen(ARScreen.Name);
        Assert.True(arCamera.Enabled);
        Assert.False(orbit.SceneObject.ActiveInHierarchy);
    }
}
