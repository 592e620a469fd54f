using System.Collections;
using System.Runtime.CompilerServices;
using KalveroLens.Engine;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// Puts its clip on a shared video player while enabled. Several switchers may share one player: the one enabled
/// last owns it, and only the owner's disabling stops it.
/// </summary>
public class VideoAnimator : Behaviour
{
    public enum LoopType
    {
        None = 0,
        Loop = 1
    }

    private static readonly WorldLocal<StrongBox<VideoAnimator?>> _videoPlayerToken = new(static () => new StrongBox<VideoAnimator?>());

    [SerializeField] private VideoPlayer? _videoPlayer;
    [SerializeField] private VideoClip? _videoClip;
    [SerializeField] private LoopType _loopType;

    public VideoPlayer? Player
    {
        get => _videoPlayer;
        set => _videoPlayer = value;
    }

    public VideoClip? Clip
    {
        get => _videoClip;
        set => _videoClip = value;
    }

    public LoopType Looping
    {
        get => _loopType;
        set => _loopType = value;
    }

    /// <summary>The switcher enabled last, which controls the player.</summary>
    public static VideoAnimator? Owner => _videoPlayerToken.Value.Value;

    protected override void OnEnable()
    {
        _videoPlayerToken.Value.Value = this;
        if (!IsAlive(_videoPlayer)) return;
        _videoPlayer!.Clip = _videoClip;
        _videoPlayer.Enabled = true;
        _videoPlayer.IsLooping = _loopType == LoopType.Loop;
        StartRoutine(ClearRenderTexture());
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(_videoPlayerToken.Value.Value, this) && IsAlive(_videoPlayer)) _videoPlayer!.Enabled = false;
    }

    // The last frame of the previous clip would flash up before the new one's first frame.
    private IEnumerator ClearRenderTexture()
    {
        _videoPlayer?.TargetTexture?.Fill(new Color(0f, 0f, 0f, 1f));
        yield return null;
    }
}
