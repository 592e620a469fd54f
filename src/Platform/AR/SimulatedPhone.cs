using System.Numerics;
using KalveroLens.Engine;

namespace KalveroLens.Platform.AR;

/// <summary>
/// The phone held in the virtual room, on the AR camera's object. Its local pose under the session origin is the device
/// pose in session space: keys walk (W/S or up/down along the view, A/D or left/right sideways), Q/E or a right-button
/// drag turn, a right-button drag also tilts. The phone is held at eye height; F lowers it towards a table or the floor,
/// as a person bends down to a small print, and R raises it back.
/// </summary>
public sealed class SimulatedPhone : Behaviour
{
    private float _yaw;
    private float _pitch;

    /// <summary>The room the phone is in; plane detection and tracking look into it.</summary>
    public VirtualRoom Room { get; set; } = VirtualRoom.Sample();

    public float EyeHeight { get; set; } = 1.45f;

    /// <summary>Metres per second.</summary>
    public float WalkSpeed { get; set; } = 1.4f;

    /// <summary>Degrees per second for Q/E.</summary>
    public float TurnSpeed { get; set; } = 90f;

    /// <summary>Degrees per pixel of a right-button drag.</summary>
    public float LookSensitivity { get; set; } = 0.25f;

    /// <summary>Keys and mouse move the phone; tests switch this off and set the pose themselves.</summary>
    public bool ReadsInput { get; set; } = true;

    /// <summary>Whether the arrow keys walk the phone as W, A, S, D do; off while the drive takes them for its pedals and steering.</summary>
    public static bool ArrowKeysWalk { get; set; } = true;

    /// <summary>The lowest a person holds the phone above the floor (F), in metres.</summary>
    public float LowestHeight { get; set; } = 0.3f;

    private const float TableClearance = 0.1f;

    /// <summary>Metres per second for R/F.</summary>
    public float RaiseSpeed { get; set; } = 0.7f;

    /// <summary>Degrees about the vertical axis, 0 looking along +Z, positive turning right.</summary>
    public float Yaw => _yaw;

    /// <summary>Degrees, positive looking down.</summary>
    public float Pitch => _pitch;

    /// <summary>The camera on the same object, or null.</summary>
    public Camera? Camera => GetComponent<Camera>();

    /// <summary>Puts the phone at a floor point (its height is the eye height) looking along yaw and pitch.</summary>
    public void SetPose(Vector2 floorPoint, float yaw, float pitch)
    {
        SetPose(new Vector3(floorPoint.X, EyeHeight, floorPoint.Y), yaw, pitch);
    }

    /// <summary>Puts the phone at a session-space point, for poses a person could not take (lying on the floor, above a table).</summary>
    public void SetPose(Vector3 position, float yaw, float pitch)
    {
        _yaw = MathX.Repeat(yaw, 360f);
        _pitch = Math.Clamp(pitch, -89f, 89f);
        Transform.LocalPosition = position;
        Transform.LocalRotation = MathX.FromEuler(_pitch, _yaw, 0);
    }

    /// <summary>The shortest way to make the phone look at a session-space point from where it stands.</summary>
    public void LookAt(Vector3 target)
    {
        var d = target - Transform.LocalPosition;
        if (d.LengthSquared() < 1e-8f) return;
        var yaw = MathX.RadToDeg(MathF.Atan2(d.X, d.Z));
        var pitch = -MathX.RadToDeg(MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()));
        SetPose(Transform.LocalPosition, yaw, pitch);
    }

    protected override void Awake()
    {
        var p = Transform.LocalPosition;
        SetPose(p == Vector3.Zero ? new Vector3(0, EyeHeight, -1.5f) : p, 0, 20);
    }

    protected override void Update()
    {
        if (!ReadsInput) return;
        var dt = Time.UnscaledDeltaTime;
        var yaw = _yaw;
        var pitch = _pitch;
        if (Input.GetKey(KeyCode.Q)) yaw -= TurnSpeed * dt;
        if (Input.GetKey(KeyCode.E)) yaw += TurnSpeed * dt;
        if (Input.GetMouseButton(1))
        {
            var drag = World.Current.Input.MouseDelta;
            yaw += drag.X * LookSensitivity;
            // Screen y grows upwards, so dragging up looks up.
            pitch -= drag.Y * LookSensitivity;
        }

        var forward = Axis(KeyCode.W, ArrowKeysWalk ? KeyCode.UpArrow : KeyCode.W) - Axis(KeyCode.S, ArrowKeysWalk ? KeyCode.DownArrow : KeyCode.S);
        var sideways = Axis(KeyCode.D, ArrowKeysWalk ? KeyCode.RightArrow : KeyCode.D) - Axis(KeyCode.A, ArrowKeysWalk ? KeyCode.LeftArrow : KeyCode.A);
        var position = Transform.LocalPosition;
        var raise = (Input.GetKey(KeyCode.R) ? 1 : 0) - (Input.GetKey(KeyCode.F) ? 1 : 0);
        if (raise != 0) position.Y = position.Y + raise * RaiseSpeed * dt;
        if (forward != 0 || sideways != 0)
        {
            var heading = MathX.DegToRad(yaw);
            var ahead = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading));
            var right = new Vector3(ahead.Z, 0, -ahead.X);
            var step = Vector3.Normalize(ahead * forward + right * sideways) * WalkSpeed * dt;
            position = StayInRoom(position + step);
        }
        // A phone raised, lowered or carried low minds the floor and the tables; a pose set otherwise stays as set.
        if (raise != 0 || ((forward != 0 || sideways != 0) && position.Y < EyeHeight))
            position.Y = Math.Clamp(position.Y, Lowest(position), MathF.Max(EyeHeight, Transform.LocalPosition.Y));
        if (yaw != _yaw || pitch != _pitch || position != Transform.LocalPosition) SetPose(position, yaw, pitch);
    }

    private static float Axis(KeyCode a, KeyCode b) => Input.GetKey(a) || Input.GetKey(b) ? 1 : 0;

    // Walls stop the walker a little before them so the camera never looks through one.
    private Vector3 StayInRoom(Vector3 p)
    {
        if (!Room.HasWalls) return p;
        const float margin = 0.3f;
        var hx = MathF.Max(0, Room.FloorSize.X / 2 - margin);
        var hz = MathF.Max(0, Room.FloorSize.Y / 2 - margin);
        return new Vector3(Math.Clamp(p.X, -hx, hx), p.Y, Math.Clamp(p.Z, -hz, hz));
    }

    // A lowered phone stays above the floor and above any table it is held over.
    private float Lowest(Vector3 p)
    {
        var lowest = LowestHeight;
        foreach (var table in Room.Tables)
            if (table.ContainsOnTop(p with { Y = table.Top.Y })) lowest = MathF.Max(lowest, table.Top.Y + TableClearance);
        return MathF.Min(lowest, EyeHeight);
    }
}
