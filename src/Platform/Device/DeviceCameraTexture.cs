using KalveroLens.Engine;

namespace KalveroLens.Platform.Device;

/// <summary>
/// The device camera's live picture as a texture. The desktop has no camera of its own: while playing, the texture
/// shows what the simulated phone's camera sees of the virtual room (the AR camera background's image camera), drawn
/// before each frame is rendered.
/// </summary>
public sealed class DeviceCameraTexture
{
    /// <summary>The picture size a camera opened with the default settings delivers.</summary>
    public const int DefaultWidth = 640, DefaultHeight = 480;

    private World? _world;

    public DeviceCameraTexture(int width = DefaultWidth, int height = DefaultHeight)
    {
        Texture = new RenderTexture(width, height, 16) { Name = "Device Camera" };
    }

    public RenderTexture Texture { get; }

    public bool IsPlaying { get; private set; }

    /// <summary>Frames drawn into the texture since it was created.</summary>
    public int FramesDelivered { get; private set; }

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        _world = World.Current;
        _world.BeforeRender += Deliver;
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        if (_world is not null) _world.BeforeRender -= Deliver;
        _world = null;
    }

    private void Deliver()
    {
        if (!IsPlaying || Texture.IsDestroyed) return;
        var camera = EngineObject.FindObjectOfType<AR.ARCameraBackground>()?.ImageCamera;
        if (camera is null || !camera.IsActiveAndEnabled) return;
        var previous = camera.TargetTexture;
        camera.TargetTexture = Texture;
        camera.Render();
        camera.TargetTexture = previous;
        FramesDelivered++;
    }
}
