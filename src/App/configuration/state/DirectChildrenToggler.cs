using KalveroLens.Engine;
using Newtonsoft.Json;

namespace Wexmoor.Kalvero.Configuration;

/// <summary>Switches the direct children of its object, all at once or by the car's default-geometry list.</summary>
public sealed class DirectChildrenToggler : Behaviour
{
    public const string NoActivatorWarning = "on DefaultGeometryActivator behavior found";

    [SceneCallable]
    public void ActivateAllChildren(bool active)
    {
        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.SetActive(active);
        }
    }

    /// <summary>Each direct child is active exactly when the first default-geometry list in the loaded scenes names it.</summary>
    [SceneCallable]
    public void ActivateDefaultGeometry()
    {
        var activator = FindObjectOfType<DefaultGeometryActivator>();
        if (activator is null)
        {
            Log.Warning(NoActivatorWarning, this);
            return;
        }
        HashSet<string> names;
        try
        {
            names = new HashSet<string>(JsonConvert.DeserializeObject<List<string>>(activator.DefaultGeometryJson ?? "") ?? [], StringComparer.Ordinal);
        }
        catch (JsonException exception)
        {
            Log.Error(exception.Message, this);
            return;
        }
        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.SetActive(names.Contains(child.SceneObject.Name));
        }
    }
}
