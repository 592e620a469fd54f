using System.Numerics;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;

/// <summary>
/// The HUD's side of entering and leaving the drive mode: switches the loaded car's drive set-up on and off and lets
/// go of the pedals. A car body without a collider of its own gets a box around the visible model above its wheels
/// once, so it meets the room's walls and furniture with its bumpers rather than its middle.
/// </summary>
public class DriveModeSwitch : Behaviour
{
    /// <summary>The loaded car's drive set-up; it moves itself beside the car's pivot, so it is looked for by type.</summary>
    public static DriveModeSetup? CurrentSetup() =>
        FindObjectsOfType<DriveModeSetup>(includeInactive: true).FirstOrDefault(static d => !d.IsDestroyRequested);

    [SceneCallable]
    public void Enter()
    {
        if (CurrentSetup() is not { } drive) return;
        ReleasePedals();
        drive.Enabled = true;
        // The set-up finds its model only once it runs; the box is measured on that model.
        GiveBodyABox(drive);
    }

    [SceneCallable]
    public void Leave()
    {
        ReleasePedals();
        if (CurrentSetup() is { } drive) drive.Enabled = false;
    }

    private static void ReleasePedals()
    {
        if (DriveState.Instance is not { } state) return;
        state.throttle.Value = 0;
        state.brake.Value = 0;
    }

    private static void GiveBodyABox(DriveModeSetup drive)
    {
        var body = drive.GetComponentInChildren<CarControllerSetup>(includeInactive: true)?.rigidbody;
        var model = drive.Model;
        if (!IsAlive(body) || !IsAlive(model)) return;
        if (body!.GetComponentsInChildren<Collider>(includeInactive: true).Any(static c => c is not WheelCollider)) return;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var filter in model!.GetComponentsInChildren<MeshFilter>())
        {
            if (filter.SharedMesh is not { } mesh || mesh.Vertices.Length == 0) continue;
            var (lo, hi) = mesh.Bounds;
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                // The model and the body share their pose while driving, so the model's own space stands for the body's.
                var p = model.InverseTransformPoint(filter.Transform.TransformPoint(corner));
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        if (min.X > max.X) return;
        foreach (var wheel in body.GetComponentsInChildren<WheelCollider>(includeInactive: true))
            min.Y = MathF.Max(min.Y, wheel.Transform.LocalPosition.Y);
        if (max.Y <= min.Y) return;
        var shell = new SceneObject("Body Shell");
        shell.Transform.SetParent(body.Transform, false);
        var box = shell.AddComponent<BoxCollider>();
        box.Center = (min + max) / 2;
        box.Size = max - min;
    }
}
