using System.Collections;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// A screen that fades a canvas group of its own in and out and plays no transition components. Its creation and
/// first-frame steps replace the base screen's, so its own available flag decides whether it stays up at the start.
/// </summary>
public class CanvasFadeUIScreen : BaseUIScreen
{
    private const float FadeTime = 0.1f;
    private const float ShowWait = 0.2f;

    [SerializeField] protected float _defaultAlpha;
    protected CanvasGroup? _canvasGroup;
    [SerializeField] private bool _isAvailable;

    /// <summary>The family's own flag; a show sets it together with the base flag, a hide clears both.</summary>
    public override bool IsAvailable => _isAvailable;

    protected sealed override void Awake() => AwakeFade();

    protected sealed override void Start() => StartFade();

    /// <summary>The family's creation step: adds the canvas group at the default alpha.</summary>
    protected virtual void AwakeFade()
    {
        _canvasGroup = SceneObject.AddComponent<CanvasGroup>();
        _canvasGroup.Alpha = _defaultAlpha;
    }

    /// <summary>The family's first-frame step.</summary>
    protected virtual void StartFade()
    {
        if (!_isAvailable) SceneObject.SetActive(false);
    }

    public override IEnumerator Show(bool instant)
    {
        SceneObject.SetActive(true);
        _isAvailable = true;
        if (instant)
        {
            SetAlpha(1f);
        }
        else
        {
            FadeTo(1f);
            yield return new WaitSeconds(ShowWait);
        }
        yield return base.Show(instant);
    }

    public override IEnumerator Hide(bool instant)
    {
        if (instant)
        {
            SetAlpha(0f);
        }
        else
        {
            FadeTo(0f);
            yield return new WaitSeconds(FadeTime);
        }
        SceneObject.SetActive(false);
        _isAvailable = false;
        yield return base.Hide(instant);
    }

    private void SetAlpha(float alpha)
    {
        if (IsAlive(_canvasGroup)) _canvasGroup!.Alpha = alpha;
    }

    private void FadeTo(float alpha)
    {
        if (IsAlive(_canvasGroup)) Tweens.Alpha(_canvasGroup!, alpha, FadeTime);
    }
}
