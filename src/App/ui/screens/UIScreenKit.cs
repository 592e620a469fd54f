using KalveroLens.Engine;
using Zandrel.UtilityKit;

/// <summary>Marks a string field as a screen layer name for the editor's picker.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class UIScreenLayersPopup : Attribute
{
    public string Filter { get; set; } = "";
}

/// <summary>An empty UI service kept for scenes that place it.</summary>
public class UIManager : SingletonBehaviour<UIManager>
{
    public void RequestScreen()
    {
    }
}

/// <summary>Base of a transition animation that plays on its own.</summary>
public abstract class ATransitionComponent : Behaviour
{
    public abstract void Animate();
}
