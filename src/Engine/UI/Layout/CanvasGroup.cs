namespace KalveroLens.Engine.UI;

/// <summary>Fades and locks a whole subtree: alphas multiply down the hierarchy, and either flag off anywhere above wins.</summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = MathX.Clamp01(value);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Groups above this one stop counting.</summary>
    public bool IgnoreParentGroups { get; set; }

    [SceneCallable]
    public void SetAlpha(float value) => Alpha = value;

    [SceneCallable]
    public void SetInteractable(bool value) => Interactable = value;

    [SceneCallable]
    public void SetBlocksRaycasts(bool value) => BlocksRaycasts = value;

    /// <summary>Product of the alphas of the enabled groups on the object and above it.</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        var alpha = 1f;
        Walk(obj, g => { alpha *= g._alpha; return true; });
        return alpha;
    }

    public static bool AllowsInteraction(SceneObject obj)
    {
        var allowed = true;
        Walk(obj, g => allowed = g.Interactable);
        return allowed;
    }

    public static bool AllowsRaycasts(SceneObject obj)
    {
        var allowed = true;
        Walk(obj, g => allowed = g.BlocksRaycasts);
        return allowed;
    }

    /// <summary>Visits enabled groups from the object upward until the visitor says stop or a group ignores its parents.</summary>
    private static void Walk(SceneObject obj, Func<CanvasGroup, bool> visit)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is not CanvasGroup g || g.IsDestroyed || !g.Enabled) continue;
                if (!visit(g)) return;
                if (g.IgnoreParentGroups) return;
            }
        }
    }
}
