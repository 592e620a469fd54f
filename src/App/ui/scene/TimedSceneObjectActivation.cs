using System.Collections;
using KalveroLens.Engine;
using KalveroLens.Engine.UI;

namespace KalveroLens.App.UI.Scene;

public enum ConditionalConcat
{
    Or = 0,
    And = 1
}

/// <summary>An object of a condition and the operator that joins it to the next element.</summary>
public class SceneObjectElement
{
    public SceneObject? sceneObject;
    public ConditionalConcat concat;
}

/// <summary>One step: unless its objects already are as wanted, wait, then make them so (or press a button).</summary>
public class TimingSceneObject
{
    public float delay;
    public SceneEvent beforeEvent = new();
    public List<SceneObjectElement> elements = new();
    public Button? button;
    public bool setActiveCondition = true;
    public bool activeCondition = true;
    public SceneEvent aferEvent = new();

    /// <summary>Left to right without precedence; an element is true when its object's active state is the wanted one.</summary>
    public bool IsMet()
    {
        if (elements.Count == 0) return false;
        var result = false;
        for (var i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            var value = element?.sceneObject is { } o && EngineObject.IsAlive(o) && o.ActiveInHierarchy == activeCondition;
            if (i == 0) result = value;
            else
            {
                var join = elements[i - 1]?.concat ?? ConditionalConcat.Or;
                result = join == ConditionalConcat.Or ? result || value : result && value;
            }
        }
        return result;
    }
}

/// <summary>Walks its list once from the start, giving each step's condition a chance to come true by itself first.</summary>
public class TimedSceneObjectActivation : Behaviour
{
    /// <summary>How long a scripted button press holds the button down.</summary>
    public const float ButtonPressSeconds = 0.5f;

    [SerializeField] private List<TimingSceneObject> _timingForSceneObjects = new();

    public List<TimingSceneObject> TimingForSceneObjects => _timingForSceneObjects;

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        foreach (var entry in _timingForSceneObjects.ToList())
        {
            if (entry is null || entry.IsMet()) continue;
            var wait = entry.delay - Time.DeltaTime;
            while (wait > 0 && !entry.IsMet())
            {
                yield return null;
                wait -= Time.DeltaTime;
            }
            if (entry.IsMet()) continue;

            entry.beforeEvent?.Invoke();
            if (entry.setActiveCondition)
                foreach (var element in entry.elements)
                    if (element?.sceneObject is { } o && EngineObject.IsAlive(o)) o.SetActive(entry.activeCondition);
            if (EngineObject.IsAlive(entry.button))
            {
                var target = entry.button!.SceneObject;
                var data = new PointerEventData { Button = PointerButton.Left, EligibleForClick = true, ClickCount = 1, PointerPress = target };
                ExecuteEvents.Execute(target, data, ExecuteEvents.PointerDownHandler);
                yield return new WaitSeconds(ButtonPressSeconds);
                // Released before the click, so the button does not stay drawn as pressed.
                ExecuteEvents.Execute(target, data, ExecuteEvents.PointerUpHandler);
                ExecuteEvents.Execute(target, data, ExecuteEvents.PointerClickHandler);
            }
            entry.aferEvent?.Invoke();
        }
    }
}
