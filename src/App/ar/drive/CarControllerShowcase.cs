using KalveroLens.Engine;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>No driving: the front wheels are steered to a fixed angle and the wheel rig spins at a fixed rate, for a presentation pose.</summary>
public class CarControllerShowcase : CarController
{
    [SerializeField] private float _rotation;
    [SerializeField] private float _steering;

    public override void PlaySound()
    {
    }

    public override void StopSound()
    {
    }

    /// <summary>Runs this controller with the front wheels at the value (0..1) of the largest steer angle.</summary>
    [SceneCallable]
    public void SetSteeringAngle(float steerAngleNormalized)
    {
        Enabled = true;
        SteerFrontWheels(steerAngleNormalized);
    }

    protected override void Update()
    {
        CarWheelPoseWXM.Rotation = _rotation;
        SetSteeringAngle(_steering);
    }

    // Straightening the wheels must not switch the controller back on while it is being switched off.
    protected override void OnDisable()
    {
        CarWheelPoseWXM.Rotation = 0;
        SteerFrontWheels(0);
    }

    private void SteerFrontWheels(float normalized)
    {
        if (!IsAlive(_setup)) return;
        var angle = _setup!.maxSteerAngle * MathX.Clamp01(normalized);
        foreach (var wheel in _setup.FrontWheels)
            if (IsAlive(wheel)) wheel!.SteerAngle = angle;
    }
}
