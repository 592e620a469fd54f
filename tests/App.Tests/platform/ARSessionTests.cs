/*
 * Exercises the simulated AR platform: a virtual room, a phone that is posed or walked through it,
 * plane detection, raycasts, the session origin and the camera image. Each test opens a
 * PlatformWorld before it creates a rig, then steps frames by hand, so results depend on frame
 * counts and not on real time. Planes appear after enough frames of looking at a surface, and
 * raycasts find nothing until then. That is why stepping comes before casting.
 */
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Platform.AR;

namespace KalveroLens.App.Tests.Platform;

public class ARSessionTests
{
    /// <summary>
    /// Shared by many tests, so it must stay unchanged; a test that needs another room makes a copy
    /// using "with".
    /// </summary>
    private static readonly VirtualRoom EmptyRoom = new() { FloorSize = new Vector2(10, 10) };

    /// <summary>
    /// Builds the usual starting point: phone at eye height, facing forward and looking 45 degrees
    /// down. A positive pitch looks down, a negative one up. Key input is off so that nothing but
    /// the test moves the phone, and detection is shortened to 10 frames. No frame has been stepped
    /// yet, so there are no planes when it returns.
    /// </summary>
    private static ARRig LookingDownAtFloor(PlatformWorld world, out Vector2 screenCentre)
    {
        var rig = ARRig.Create(EmptyRoom);
        rig.Phone.ReadsInput = false;
        rig.PlaneManager.FramesToDetect = 10;
        rig.Phone.SetPose(new Vector2(0, 0), yaw: 0, pitch: 45);
        screenCentre = new Vector2(Screen.Width / 2, Screen.Height / 2);
        return rig;
    }

    [Fact]
    public void Floor_is_detected_only_after_looking_at_it_and_then_grows()
    {
        using var world = new PlatformWorld();
        var rig = LookingDownAtFloor(world, out _);
        var added = 0;
        var updated = 0;
        rig.PlaneManager.PlanesChanged += e => { added += e.Added.Count; updated += e.Updated.Count; };

        // Looking at the ceiling does not count towards detection.
        rig.Phone.SetPose(new Vector2(0, 0), 0, -60);
        // Sixty frames are six times what detection needs, so an empty list shows that frames
        // spent on the ceiling are not counted.
        world.Step(60);
        Assert.Empty(rig.PlaneManager.Planes);

        rig.Phone.SetPose(new Vector2(0, 0), 0, 45);
        world.Step(30);
        var plane = Assert.Single(rig.PlaneManager.Planes);
        // Growth must be reported as updates of the same plane; a second Added would mean it was
        // replaced or split.
        Assert.Equal(1, added);
        Assert.Equal(0, plane.Center.Y, 4);
        // Stored as a number, because the plane object itself grows during the next steps.
        var firstArea = plane.Size.X * plane.Size.Y;

        world.Step(120);
        Assert.True(plane.Size.X * plane.Size.Y > firstArea, "the plane grows while the camera keeps seeing more floor");
        Assert.True(updated > 0);
        Assert.True(plane.Size.X <= EmptyRoom.FloorSize.X && plane.Size.Y <= EmptyRoom.FloorSize.Y, "never beyond the floor");
        Assert.Equal(rig.Origin.TrackablesParent, plane.Transform.Parent);
    }

    [Fact]
    public void Planes_copy_the_template_and_take_its_layer()
    {
        using var world = new PlatformWorld();
        var template = new SceneObject("Plane Template") { Layer = 9 };
        template.AddComponent<MeshFilter>();
        template.AddComponent<MeshRenderer>();
        // The template is inactive, yet the copy has to come out active, as checked below.
        template.SetActive(false);
        var rig = ARRig.Create(EmptyRoom, template);
        rig.Phone.ReadsInput = false;
        rig.Phone.SetPose(new Vector2(0, 0), 0, 45);
        // FramesToDetect keeps its default in this test, so more frames are allowed than
        // elsewhere.
        world.Step(90);

        var plane = Assert.Single(rig.PlaneManager.Planes);
        Assert.Equal(9, rig.PlaneManager.PlaneLayer);
        Assert.Equal(9, plane.SceneObject.Layer);
        Assert.True(plane.SceneObject.ActiveSelf);
        // A detected plane is drawn as one rectangle, hence four corners.
        Assert.Equal(4, plane.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Length);
    }

    [Fact]
    public void Plane_pattern_repeats_per_metre_so_a_growing_plane_shows_more_of_it()
    {
        using var world = new PlatformWorld();
        var rig = ARRig.Create(EmptyRoom, ARPlaneVisual.CreateTemplate(9));
        rig.Phone.ReadsInput = false;
        rig.PlaneManager.FramesToDetect = 10;
        rig.Phone.SetPose(new Vector2(0, 0), 0, -60);
        // The session starts up while the phone looks at the ceiling. The 10 frames after the turn
        // then just meet FramesToDetect, which catches the plane while it is new and has room to
        // grow.
        world.Step(60);
        rig.Phone.SetPose(new Vector2(0, 0), 0, 45);
        world.Step(10);
        var plane = Assert.Single(rig.PlaneManager.Planes);
        var renderer = plane.GetComponent<MeshRenderer>()!;
        Assert.True(renderer.IsVisible, "the plane draws");
        Assert.Equal(ARPlaneVisual.ShaderName, renderer.SharedMaterial!.ShaderName);
        Assert.True(plane.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Length == 4);
        // The texture coordinates are centred on the plane, so the largest one is half the
        // repeats: a maximum of 1.5 stands for 3 repeats across the width.
        float Repeats() => plane.GetComponent<MeshFilter>()!.SharedMesh!.Uv.Max(static uv => uv.X) * 2;
        Assert.Equal(plane.Size.X / ARPlane.PatternTile, Repeats(), 3);
        var before = Repeats();

        world.Step(120);
        Assert.True(Repeats() > before);
        // Checked again after the growth: the repeats keep pace with the width, so the pattern is
        // not stretched.
        Assert.Equal(plane.Size.X / ARPlane.PatternTile, Repeats(), 3);
    }

    /// <summary>
    /// No table is given here. The room derives one from the flyer lying 0.5 m above the floor.
    /// </summary>
    private static readonly VirtualRoom RoomWithTable = new()
    {
        FloorSize = new Vector2(10, 10),
        Images = [new RoomImageTarget("Flyer", new Vector2(0.5f, 0.5f), new Vector3(0, 0.5f, 1.5f), Quaternion.Identity)]
    };

    [Fact]
    public void A_table_is_detected_as_its_own_plane_at_its_height_and_hides_the_floor_behind_it()
    {
        var table = Assert.Single(RoomWithTable.Tables);
        // The table is as large as the flyer plus the margin, on both sides.
        Assert.Equal(new Vector2(0.5f + VirtualRoom.TableMargin), table.Size);
        // Seen from the front at table height, the ray meets the table's side, not the floor behind it.
        Assert.Equal(-1, RoomWithTable.RaycastSurface(new Ray(new Vector3(0, 0.3f, 0), Vector3.Normalize(new Vector3(0, -0.1f, 1))), out _, out _));
        // The same ray, started 2 m to the side, passes the table and drops from 0.3 m to the
        // floor 3 m ahead. Index 0 is the floor, and -1 above means no surface was met.
        Assert.Equal(0, RoomWithTable.RaycastSurface(new Ray(new Vector3(2, 0.3f, 0), Vector3.Normalize(new Vector3(0, -0.1f, 1))), out _, out _));

        using var world = new PlatformWorld();
        var rig = ARRig.Create(RoomWithTable);
        rig.Phone.ReadsInput = false;
        rig.PlaneManager.FramesToDetect = 10;
        // The eye is 0.7 m above the table top and looks almost straight down, so the centre of
        // the view lands about 0.12 m ahead, at z = 1.32, well on the table.
        rig.Phone.SetPose(new Vector3(0, 1.2f, 1.2f), 0, 80);
        world.Step(60);

        // Selected by height, because the floor around the table may have been detected as well.
        var top = Assert.Single(rig.PlaneManager.Planes, p => MathF.Abs(p.Center.Y - 0.5f) < 1e-4f);
        Assert.True(top.Size.X <= table.Size.X + 1e-4f && top.Size.Y <= table.Size.Y + 1e-4f, "never beyond the table top");
        var hits = new List<ARRaycastHit>();
        Assert.True(rig.RaycastManager.Raycast(new Vector2(Screen.Width / 2, Screen.Height / 2), hits));
        // The floor's plane may lie on the same ray, but the table's must come first in the list.
        Assert.Equal(top, hits[0].Plane);
    }

    [Fact]
    public void Ray_from_screen_centre_hits_the_floor_where_the_view_meets_it()
    {
        using var world = new PlatformWorld();
        var rig = LookingDownAtFloor(world, out var centre);
        var hits = new List<ARRaycastHit>();
        // Casts are tested against detected planes and not against the room itself, so the floor
        // cannot be hit yet.
        Assert.False(rig.RaycastManager.Raycast(centre, hits), "no plane yet, no hit");

        world.Step(120);
        Assert.True(rig.RaycastManager.Raycast(centre, hits));
        var hit = hits[0];
        // Eye at 1.45 m looking 45 degrees down: the view meets the floor 1.45 m ahead.
        var eye = rig.Phone.EyeHeight;
        // At 45 degrees the way forward equals the height, so the slanted line from the eye is
        // 1.45 × √2, about 2.05 m. The reported distance is shorter by the near plane.
        Assert.Equal(0, hit.Pose.Position.X, 2);
        Assert.Equal(0, hit.Pose.Position.Y, 3);
        Assert.Equal(eye, hit.Pose.Position.Z, 2);
        // Camera rays start on the near plane.
        Assert.Equal(eye * MathF.Sqrt(2) - rig.Camera.NearClipPlane, hit.Distance, 2);
        Assert.Equal(TrackableType.PlaneWithinPolygon, hit.HitType);
    }

    [Fact]
    public void Outside_the_detected_outline_only_an_infinite_cast_hits()
    {
        using var world = new PlatformWorld();
        var rig = LookingDownAtFloor(world, out var centre);
        // Enough frames to detect the floor, but its outline has not yet grown out to the corner
        // at 4.5, 4.5.
        world.Step(40);
        var hits = new List<ARRaycastHit>();
        // Points straight down from 1 m up, so a hit on the floor's endless plane is exactly 1 m
        // away.
        var ray = new Ray(new Vector3(4.5f, 1, 4.5f), -Vector3.UnitY);

        Assert.False(rig.RaycastManager.Raycast(ray, hits));
        // Without a type the cast accepts hits inside the outline; Planes also admits the plane's
        // endless extension, and the hit type tells which of them matched.
        Assert.True(rig.RaycastManager.Raycast(ray, hits, TrackableType.Planes));
        Assert.Equal(TrackableType.PlaneWithinInfinity, hits[0].HitType);
        Assert.Equal(1, hits[0].Distance, 3);
    }

    [Fact]
    public void Making_content_appear_at_a_hit_moves_the_origin_not_the_content()
    {
        using var world = new PlatformWorld();
        var rig = LookingDownAtFloor(world, out var centre);
        var car = new SceneObject("Car");
        // Stands away from the world's origin, so the check would notice if the content were moved
        // to the hit.
        car.Transform.Position = new Vector3(5, 0, -3);
        world.Step(120);
        var hits = new List<ARRaycastHit>();

        // Scaled before the cast, so the hit and the move that follows both work with a scaled
        // origin.
        rig.Origin.Scale = 3;
        rig.RaycastManager.Raycast(centre, hits);
        rig.Origin.MakeContentAppearAt(car.Transform, hits[0].Pose.Position, MathX.FromEuler(0, 90, 0));

        // Compared exactly and without tolerance, because the car's transform must not be written
        // at all.
        Assert.Equal(new Vector3(5, 0, -3), car.Transform.Position);
        Assert.True(rig.RaycastManager.Raycast(centre, hits), "the camera moved with the origin, so it still looks at the plane");
        AssertNear(car.Transform.Position, hits[0].Pose.Position);
        // Seen from the session, the car now faces along the requested rotation.
        var sessionForward = rig.Origin.Transform.InverseTransformDirection(car.Transform.Forward);
        // A yaw of 90 degrees turns forward from +Z to +X, hence UnitX.
        AssertNear(Vector3.UnitX, Vector3.Normalize(sessionForward));
    }

    /// <summary>
    /// The rows cover a turn alone, a scale alone and both together.
    /// </summary>
    [Theory]
    [InlineData(30f, 1f)]
    [InlineData(0f, 18f)]
    [InlineData(-75f, 5f)]
    public void Turning_or_scaling_the_session_keeps_placed_content_where_it_stands(float yaw, float scale)
    {
        using var world = new PlatformWorld();
        var rig = LookingDownAtFloor(world, out var centre);
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(5, 0, -3);
        world.Step(120);
        var hits = new List<ARRaycastHit>();
        rig.RaycastManager.Raycast(centre, hits);
        rig.Origin.MakeContentAppearAt(car.Transform, hits[0].Pose.Position);
        // Taken in the session's space before the change. Turning or scaling about any point other
        // than the car would shift this value, even though the car's world position stayed the
        // same.
        var sessionPointBefore = rig.Origin.Transform.InverseTransformPoint(car.Transform.Position);

        rig.Origin.Rotation = MathX.FromEuler(0, yaw, 0);
        rig.Origin.Scale = scale;

        Assert.Equal(new Vector3(5, 0, -3), car.Transform.Position);
        // The car stands on the same floor point of the room, so it turned and scaled in place.
        AssertNear(sessionPointBefore, rig.Origin.Transform.InverseTransformPoint(car.Transform.Position));
    }

    [Fact]
    public void Camera_background_draws_the_room_behind_the_content_with_the_custom_colour()
    {
        using var world = new PlatformWorld();
        var rig = ARRig.Create(VirtualRoom.Sample());
        var backdrop = new Material("Unlit/Color") { Color = Color.Red };
        rig.Background.CustomMaterial = backdrop;
        rig.Background.UseCustomMaterial = true;
        // The background settings take effect when a frame is stepped, so nothing is checked
        // before that.
        world.Step();

        var image = rig.Background.ImageCamera!;
        Assert.Equal(Color.Red, image.BackgroundColor);
        // The camera with the lower depth draws first. The main camera then clears depth alone, so
        // the room's picture stays visible behind the content.
        Assert.True(image.Depth < rig.Camera.Depth);
        Assert.Equal(CameraClearFlags.Depth, rig.Camera.ClearFlags);
        // The room's layer belongs to the image camera; if the main camera saw it too, the room
        // would be drawn among the content.
        Assert.False(rig.Camera.SeesLayer(rig.Background.ImageLayer));
        Assert.True(image.SeesLayer(rig.Background.ImageLayer));
        Assert.NotNull(rig.Origin.TrackablesParent.Find("Camera Image Room/Poster_Solenne_Hybrid"));

        rig.Background.Enabled = false;
        world.Step();
        // Switching the background off has to give the main camera its solid clear back and remove
        // the room's copy from the scene.
        Assert.Equal(CameraClearFlags.SolidColor, rig.Camera.ClearFlags);
        Assert.Null(rig.Origin.TrackablesParent.Find("Camera Image Room"));
    }

    [Fact]
    public void Session_tracks_after_starting_up_and_stops_when_asked()
    {
        using var world = new PlatformWorld();
        var rig = ARRig.Create(EmptyRoom);
        var states = new List<ARSessionState>();
        // Records changes from here on, which is why the expected list begins with Tracking and
        // holds no earlier state.
        rig.Session.StateChanged += states.Add;
        world.Step(30);
        Assert.Equal(ARSessionState.Tracking, rig.Session.State);

        rig.Session.StopSession();
        // The phone is turned to the floor after the stop, for 60 frames, so a detector that was
        // still running would have found a plane.
        rig.Phone.SetPose(new Vector2(0, 0), 0, 45);
        world.Step(60);
        Assert.Empty(rig.PlaneManager.Planes);
        Assert.Equal([ARSessionState.Tracking, ARSessionState.None], states);
    }

    [Fact]
    public void Walking_keys_move_the_phone_along_its_view_at_eye_height()
    {
        using var world = new PlatformWorld();
        var rig = ARRig.Create(EmptyRoom);
        // Input stays on here, since the key has to move the phone. Yaw 90 makes +X the way
        // forward, and the slight downward pitch must not lower the phone as it walks.
        rig.Phone.SetPose(new Vector2(0, 0), yaw: 90, pitch: 10);
        world.World.Input.SetKey(KeyCode.W, true);
        world.Step(60);

        var p = rig.Phone.Transform.LocalPosition;
        // Sixty frames make one second of walking, so the distance covered equals WalkSpeed, to
        // one decimal.
        Assert.Equal(rig.Phone.WalkSpeed, p.X, 1);
        Assert.Equal(0, p.Z, 3);
        Assert.Equal(rig.Phone.EyeHeight, p.Y, 4);
    }

    [Fact]
    public void F_lowers_the_phone_no_lower_than_a_table_it_is_held_over_and_R_raises_it_back_to_eye_height()
    {
        using var world = new PlatformWorld();
        // A card 0.45 m up and 1 m ahead gives the room a table that the phone does not yet stand
        // over.
        var table = new RoomImageTarget("Card", new Vector2(0.1f, 0.1f), new Vector3(0, 0.45f, 1), Quaternion.Identity);
        // The room it is copied from has had its tables worked out already; the copy has a table of its own.
        Assert.Empty(EmptyRoom.Tables);
        var rig = ARRig.Create(EmptyRoom with { Images = [table] });
        rig.Phone.SetPose(new Vector2(0, 0), yaw: 0, pitch: 30);
        var input = world.World.Input;
        float Height() => rig.Phone.Transform.LocalPosition.Y;

        input.SetKey(KeyCode.F, true);
        // Three seconds of holding F is more than the way down takes, so this also shows that the
        // phone stops at its limit.
        world.Step(180);
        Assert.Equal(rig.Phone.LowestHeight, Height(), 4);
        // Carried low over the table, it rises to clear the table's top.
        input.SetKey(KeyCode.F, false);
        input.SetKey(KeyCode.W, true);
        // 43 frames are about 0.72 s, which at walking speed brings the phone some 1 m forward,
        // over the middle of the card. A changed WalkSpeed would need another count here.
        world.Step(43);
        input.SetKey(KeyCode.W, false);
        world.Step();
        Assert.Equal(1, rig.Phone.Transform.LocalPosition.Z, 1);
        Assert.True(Height() > 0.45f, $"above the table, at {Height()}");

        input.SetKey(KeyCode.R, true);
        // Holding R beyond the needed time must end at eye height and not above it.
        world.Step(180);
        Assert.Equal(rig.Phone.EyeHeight, Height(), 4);
    }

    /// <summary>
    /// Vectors that went through rotations and scales carry rounding errors, so they are compared
    /// by distance, within 1 mm by default.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
