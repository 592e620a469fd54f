using System.Collections;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// An overlay that reveals itself by fading a cover image out and hides behind it fading in. Like the canvas fade
/// it plays no transition components and its own available flag decides the first frame.
/// </summary>
public class OverlayFadeUIScreen : BaseUIScreen
{
    private const float RevealTime = 0.2f;
    private const float CoverTime = 0.5f;

    [SerializeField] protected float _defaultAlpha;
    [SerializeField] protected Image? _faderImage;
    [SerializeField] private bool _isAvailable;

    /// <summary>The family's own flag; a show sets it together with the base flag, a hide clears both.</summary>
    public override bool IsAvailable => _isAvailable;

    protected sealed override void Awake() => AwakeFade();

    protected sealed override void Start() => StartFade();

    protected virtual void AwakeFade() => SetFaderAlpha(_defaultAlpha);

    protected virtual void StartFade()
    {
        if (_isAvailable) return;
        SceneObject.SetActive(false);
        if (IsAlive(_faderImage)) _faderImage!.SceneObject.SetActive(true);
    }

    public override IEnumerator Show(bool instant)
    {
        SceneObject.SetActive(true);
        _isAvailable = true;
        if (instant)
        {
            SetFaderAlpha(0f);
        }
        else
        {
            FadeFader(0f, RevealTime);
            yield return new WaitSeconds(RevealTime);
        }
        SetFaderActive(false);
        yield return base.Show(instant);
    }

    public override IEnumerator Hide(bool instant)
    {
        SetFaderActive(true);
        if (instant)
        {
            SetFaderAlpha(1f);
        }
        else
        {
            FadeFader(1f, CoverTime);
            yield return new WaitSeconds(CoverTime);
        }
        SceneObject.SetActive(false);
        _isAvailable = false;
        if (instant)
        {
            SetFaderAlpha(0f);
            SetFaderActive(false);
        }
        else
        {
            FadeFader(0f, RevealTime)?.OnComplete(() => SetFaderActive(false));
        }
        yield return base.Hide(instant);
    }

    private void SetFaderAlpha(float alpha)
    {
        if (IsAlive(_faderImage)) _faderImage!.Color = _faderImage.Color with { A = alpha };
    }

    private void SetFaderActive(bool active)
    {
        if (IsAlive(_faderImage)) _faderImage!.SceneObject.SetActive(active);
    }

    private Tween? FadeFader(float alpha, float time) => IsAlive(_faderImage) ? Tweens.Alpha(_faderImage!, alpha, time) : null;
}
