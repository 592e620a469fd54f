/*
 * Records where each button stands on creation, then moves the buttons between those places and
 * one shared fold point. Awake must run first, because Uncollapse skips a button that has no
 * recorded place. Both directions kill a button's running tween before moving it, so a call may
 * interrupt the opposite one midway. The collapsed flag flips as soon as a call is made, not when
 * the movement ends.
 */
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>
/// Folds a column of buttons into one point and unfolds it again, the buttons moving one after another; an
/// arrow shows which way it went. Positions are world positions taken when the menu is created.
/// </summary>
public class CollapsableMenuUI : Behaviour
{
    public const float MoveTime = 0.25f;
    public const float StaggerTime = 0.05f;
    public const float ArrowTime = 0.2f;
    private static readonly Vector3 UncollapsedArrow = new(0, 0, -90);
    private static readonly Vector3 CollapsedArrow = new(0, 0, 90);

    [SerializeField] private Image? _collapseArrow;
    [SerializeField] private RectTransform? _collapseTarget;
    [SerializeField] private Vector3 _collapsePosition;
    [SerializeField] private List<Vector3> _uncollapsePositions = new();
    [SerializeField] private List<Button> _buttonsList = new();
    [SerializeField] private bool _isCollapsed = true;

    public SceneEvent OnCollapsingStarted = new();
    public SceneEvent OnCollapsingFinished = new();
    public SceneEvent OnUncollapsingStarted = new();
    public SceneEvent OnUncollapsingFinished = new();

    public bool IsCollapsed => _isCollapsed;

    protected override void Awake()
    {
        // Without a live target the serialized fold point stays in use.
        if (IsAlive(_collapseTarget)) _collapsePosition = _collapseTarget!.Transform.Position;
        // A missing button still adds an entry, since buttons and places are matched by index.
        foreach (var button in _buttonsList)
            _uncollapsePositions.Add(IsAlive(button) ? button.Transform.Position : Vector3.Zero);
        // Runs whatever the serialized flag says, so the menu is unfolded after creation.
        Uncollapse(true);
    }

    [SceneCallable]
    public void Uncollapse(bool immediate)
    {
        var n = _buttonsList.Count;
        for (var index = n - 1; index >= 0; index--)
        {
            var button = _buttonsList[index];
            if (!IsAlive(button) || index >= _uncollapsePositions.Count) continue;
            // A fold still running would otherwise switch the button off after it has unfolded.
            Tweens.Kill(button.Transform);
            if (immediate)
            {
                button.Transform.Position = _uncollapsePositions[index];
                button.SceneObject.SetActive(true);
            }
            else
            {
                button.SceneObject.SetActive(true);
                // The last button leaves first: with four buttons, index 3 waits 0 s and index 0
                // waits 0.15 s, arriving at about 0.4 s.
                Tweens.Move(button.Transform, _uncollapsePositions[index], MoveTime).SetDelay((n - 1 - index) * StaggerTime);
            }
        }
        TurnArrow(UncollapsedArrow, immediate);
        _isCollapsed = false;
    }

    [SceneCallable]
    public void Collapse(bool immediate)
    {
        for (var index = 0; index < _buttonsList.Count; index++)
        {
            var button = _buttonsList[index];
            if (!IsAlive(button)) continue;
            Tweens.Kill(button.Transform);
            if (immediate)
            {
                button.Transform.Position = _collapsePosition;
                button.SceneObject.SetActive(false);
            }
            else
            {
                var obj = button.SceneObject;
                // Here index 0 leaves first, the reverse of unfolding. The button is switched off
                // only on arrival, so its movement stays visible, and the callback checks it again
                // because it may be destroyed meanwhile.
                Tweens.Move(button.Transform, _collapsePosition, MoveTime).SetDelay(index * StaggerTime)
                    .OnComplete(() => { if (IsAlive(obj)) obj.SetActive(false); });
            }
        }
        TurnArrow(CollapsedArrow, immediate);
        _isCollapsed = true;
    }

    private void TurnArrow(Vector3 euler, bool immediate)
    {
        if (!IsAlive(_collapseArrow)) return;
        var arrow = _collapseArrow!.Transform;
        // Stops an earlier turn from pulling the arrow towards the other angle.
        Tweens.Kill(arrow);
        if (immediate) arrow.LocalEulerAngles = euler;
        else Tweens.LocalRotate(arrow, euler, ArrowTime);
    }
}
