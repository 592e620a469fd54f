using KalveroLens.Engine;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// Turns the drive inputs into the wheels' torques and steer angles, once per frame in the frame update; the physics
/// applies the last values at its next step. A kinematic controller leaves the car in its pose.
/// </summary>
public abstract class CarController : Behaviour
{
    public const float SubStepSpeedThreshold = 50f;
    public const int SubStepsBelowThreshold = 50;
    public const int SubStepsAboveThreshold = 50;

    [SerializeField] protected CarControllerSetup? _setup;
    [SerializeField] protected bool _isKinematic;

    public CarControllerSetup? setup => _setup;

    public Rigidbody? GetRigidbody => _setup?.rigidbody;

    public Transform? GetTransform => IsAlive(_setup) ? _setup!.Transform : null;

    public bool IsKinematic => _isKinematic;

    public abstract void PlaySound();

    public abstract void StopSound();

    public void SetupWheelPhysics()
    {
        if (!IsAlive(_setup)) return;
        foreach (var wheel in _setup!.Wheels)
            if (IsAlive(wheel)) wheel!.ConfigureVehicleSubsteps(SubStepSpeedThreshold, SubStepsBelowThreshold, SubStepsAboveThreshold);
    }

    /// <summary>Starts the engine sound.</summary>
    protected void StartEngineSound()
    {
        if (IsAlive(_setup) && IsAlive(_setup!.audioSource)) _setup.audioSource!.Play();
    }

    /// <summary>Silences and stops the engine sound.</summary>
    protected void StopEngineSound()
    {
        if (!IsAlive(_setup) || !IsAlive(_setup!.audioSource)) return;
        _setup.audioSource!.Volume = 0;
        _setup.audioSource.Stop();
    }
}
