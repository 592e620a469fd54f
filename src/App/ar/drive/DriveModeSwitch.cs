using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.ReactiveKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// The HUD's side of entering and leaving the drive mode: switches the loaded car's drive set-up on and off, lets go
/// of the pedals, passes the direction switch on and re-enters the drive when another controller is chosen. A car
/// body without a collider of its own gets a box around the visible model above its wheels once, so it meets the
/// room's walls and furniture with its bumpers rather than its middle.
/// </summary>
public class DriveModeSwitch : Behaviour
{
    [SerializeField] private Toggle? _directionToggle;
    [SerializeField] private List<Image?> _controllerChips = new();
    [SerializeField] private Color _chosenChipColour = Color.White;
    [SerializeField] private Color _chipColour = Color.Clear;
    // The explanation hint says how the chosen controller drives, by the controller's index.
    [SerializeField] private Localize? _explanation;
    [SerializeField] private List<string> _explanationTerms = new();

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
        // The wheel rig takes the rotating parts of the rims shown now: it last looked while the car was hidden, or
        // before a rim change.
        if (drive.Model?.GetComponentInChildren<SetupWheelConfigurationWXM>() is { } rig)
        {
            rig.Enabled = false;
            rig.Enabled = true;
        }
        var forward = drive.GetComponentInChildren<CarControllerSetup>(includeInactive: true)?.DrivingForward ?? true;
        if (IsAlive(_directionToggle))
        {
            _directionToggle!.SetIsOnWithoutNotify(forward);
            _directionToggle.GetComponent<DriveDirectionToggleUI>()?.RefreshDirectionUI();
        }
        SetDirection(forward);
        PaintChips();
    }

    /// <summary>
    /// Forward or reverse: the drive state tells the target controller, and the steering controller, which has no
    /// input for it, is switched directly.
    /// </summary>
    [SceneCallable]
    public void SetDirection(bool forward)
    {
        DriveState.Instance?.SetDriveDirectionValue(forward);
        if (CurrentSetup() is not { } drive) return;
        foreach (var steering in drive.GetComponentsInChildren<CarControllerSteering>(includeInactive: true)) steering.SetDriveMode(forward);
    }

    /// <summary>Makes the controller the default; a running drive is entered again so it takes over from where the car stands.</summary>
    [SceneCallable]
    public void ChooseController(int index)
    {
        DriveState.Instance?.SetCarControllerIndex(index);
        if (CurrentSetup() is { Enabled: true })
        {
            Leave();
            Enter();
        }
        PaintChips();
    }

    private void PaintChips()
    {
        var chosen = Math.Clamp(DriveState.Instance?.carControllerIndex.Value ?? 0, 0, Math.Max(0, _controllerChips.Count - 1));
        for (var i = 0; i < _controllerChips.Count; i++)
            if (IsAlive(_controllerChips[i])) _controllerChips[i]!.Color = i == chosen ? _chosenChipColour : _chipColour;
        if (IsAlive(_explanation) && chosen < _explanationTerms.Count) _explanation!.SetTerm(_explanationTerms[chosen]);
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
