using KalveroLens.Engine;
using KalveroLens.Engine.UI;

namespace Zandrel.UtilityKit;

/// <summary>Shows the one object of a named state (a page dot's "active" or "inactive" look) and labels the button.</summary>
public class ButtonStateMapHandler : Behaviour
{
    /// <summary>State name to the object shown in that state.</summary>
    public class StateMap : Dictionary<string, SceneObject?>
    {
        public StateMap() : base(StringComparer.Ordinal) { }
    }

    [SerializeField] private StateMap _statesMap = new();
    [SerializeField] private Label[]? _buttonLabels;
    [SerializeField] private string _currentState = "";

    public string CurrentState => _currentState;

    public StateMap States => _statesMap;

    [SceneCallable]
    public void SetState(string state)
    {
        foreach (var (key, obj) in _statesMap)
            if (EngineObject.IsAlive(obj)) obj!.SetActive(key == state);
        _currentState = state;
    }

    [SceneCallable]
    public void SetLabel(string text)
    {
        _buttonLabels ??= GetComponentsInChildren<Label>(includeInactive: true);
        foreach (var label in _buttonLabels)
            if (EngineObject.IsAlive(label)) label.Text = text;
    }
}
