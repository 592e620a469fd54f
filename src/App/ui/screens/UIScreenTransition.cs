using System.Collections;
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// One step of a screen's show or hide, played by the screen in component order. Without
/// <see cref="_waitToFinish"/> the routine ends at once, so the next transition starts while this tween still runs.
/// </summary>
public class UIScreenTransition : Behaviour
{
    [SerializeField] protected bool _waitToFinish;
    [SerializeField] protected Ease _showEaseType;
    [SerializeField] protected Ease _hideEaseType;
    [SerializeField] protected float _showTime;
    [SerializeField] protected float _hideTime;

    public virtual IEnumerator Show(bool instant)
    {
        if (!instant && _waitToFinish) yield return new WaitSeconds(_showTime);
    }

    public virtual IEnumerator Hide(bool instant)
    {
        if (!instant && _waitToFinish) yield return new WaitSeconds(_hideTime);
    }
}

/// <summary>Fades a canvas group that it adds to the screen's object.</summary>
public class UIScreenAlphaFadeTransition : UIScreenTransition
{
    [SerializeField] private float _defaultAlpha;
    private CanvasGroup? _canvasGroup;

    protected override void Awake()
    {
        _canvasGroup = SceneObject.AddComponent<CanvasGroup>();
        _canvasGroup.Alpha = _defaultAlpha;
    }

    public override IEnumerator Show(bool instant)
    {
        FadeTo(1f, instant, _showTime, _showEaseType);
        yield return base.Show(instant);
    }

    public override IEnumerator Hide(bool instant)
    {
        FadeTo(0f, instant, _hideTime, _hideEaseType);
        yield return base.Hide(instant);
    }

    private void FadeTo(float alpha, bool instant, float time, Ease ease)
    {
        if (!IsAlive(_canvasGroup)) return;
        if (instant) _canvasGroup!.Alpha = alpha;
        else Tweens.Alpha(_canvasGroup!, alpha, time).SetEase(ease);
    }
}

/// <summary>Slides the screen's object in from an offset and out to another, in its parent's local units.</summary>
public class UIScreenMoveTransition : UIScreenTransition
{
    [SerializeField] private Vector2 _showFromOffset;
    [SerializeField] private Vector2 _hideToOffset;
    private Vector2 _defaultPosition;

    protected override void Awake()
    {
        var local = Transform.LocalPosition;
        _defaultPosition = new Vector2(local.X, local.Y);
    }

    public override IEnumerator Show(bool instant)
    {
        if (instant)
        {
            Place(_defaultPosition);
        }
        else
        {
            Place(_defaultPosition + _showFromOffset);
            Tweens.LocalMove(Transform, At(_defaultPosition), _showTime).SetEase(_showEaseType);
        }
        yield return base.Show(instant);
    }

    public override IEnumerator Hide(bool instant)
    {
        if (instant)
        {
            Place(_defaultPosition + _hideToOffset);
        }
        else
        {
            Place(_defaultPosition);
            Tweens.LocalMove(Transform, At(_defaultPosition + _hideToOffset), _hideTime).SetEase(_hideEaseType);
        }
        yield return base.Hide(instant);
    }

    private void Place(Vector2 position) => Transform.LocalPosition = At(position);

    private static Vector3 At(Vector2 position) => new(position, 0f);
}

/// <summary>
/// Plays a frame list on the screen's image when it shows and another when it hides, one frame per
/// <see cref="_frameTime"/> seconds; instant jumps to the last frame.
/// </summary>
public class SpriteAnimatiorTransition : UIScreenTransition
{
    [SerializeField] private Sprite[] _showAnimation = [];
    [SerializeField] private Sprite[] _hideAnimation = [];
    [SerializeField] private float _frameTime = 1f / 24f;
    [SerializeField] private Image? _image;
    private Routine? _playing;

    protected override void Awake() => _image ??= GetComponent<Image>();

    public override IEnumerator Show(bool instant)
    {
        Play(_showAnimation, instant);
        yield return base.Show(instant);
    }

    public override IEnumerator Hide(bool instant)
    {
        Play(_hideAnimation, instant);
        yield return base.Hide(instant);
    }

    private void Play(Sprite[] frames, bool instant)
    {
        _playing?.Stop();
        _playing = null;
        if (frames.Length == 0) return;
        if (!IsAlive(_image))
        {
            DebugZDL.LogWarning(this, "SpriteAnimator requires a SpriteRenderer or Image to be used");
            return;
        }
        if (instant)
        {
            _image!.Sprite = frames[^1];
            return;
        }
        // Not owned by this component: a hide goes on playing after the screen's object is switched off.
        _playing = Routines.Start(Frames(frames));
    }

    private IEnumerator Frames(Sprite[] frames)
    {
        foreach (var frame in frames)
        {
            if (!IsAlive(_image)) yield break;
            _image!.Sprite = frame;
            yield return new WaitSeconds(_frameTime);
        }
    }
}
