using System.Collections;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;

/// <summary>Fades the canvas group on its object in or out at one full fade per given time; scene events call it.</summary>
public class CanvasGroupFadeAlpha : Behaviour
{
    private CanvasGroup? _canvasGroup;

    protected override void Awake() => _canvasGroup = GetComponent<CanvasGroup>();

    [SceneCallable]
    public void FadeIn(float time) => StartFade(true, time);

    [SceneCallable]
    public void FadeOut(float time) => StartFade(false, time);

    private void StartFade(bool fadeIn, float time)
    {
        StopAllRoutines();
        if (!IsAlive(_canvasGroup) || !IsActiveAndEnabled) return;
        StartRoutine(Fade(fadeIn, time));
    }

    private IEnumerator Fade(bool fadeIn, float time)
    {
        var group = _canvasGroup!;
        var end = fadeIn ? 1f : 0f;
        if (time <= 0)
        {
            group.Alpha = end;
            yield break;
        }
        var scale = 1f / time;
        // Starting from the current alpha keeps the rate at one full fade per time.
        var remaining = fadeIn ? time * (1f - group.Alpha) : time * group.Alpha;
        while (true)
        {
            if (remaining <= 0)
            {
                group.Alpha = end;
                yield break;
            }
            remaining -= Time.DeltaTime;
            var v = MathF.Max(0f, remaining * scale);
            group.Alpha = fadeIn ? 1f - v : v;
            yield return null;
        }
    }
}
