/*
 * Holds the list that ties a loaded target to its component in the scene. CreateComponent adds the
 * entry, DestroyTrackableComponents removes it, and the Lose methods report NoPose through
 * SetStatus, which calls the status handlers. A handler may change this list, so statuses are set
 * while walking an array copy.
 */
using KalveroLens.Engine;

namespace KalveroLens.Platform.Tracking;

/// <summary>Keeps the scene's trackable components: one per loaded target, each on its own object.</summary>
public sealed class StateManager
{
    private readonly List<TrackableComponent> _components = new();

    /// <summary>Every live trackable component, active or not.</summary>
    public IReadOnlyList<TrackableComponent> GetTrackableComponents()
    {
        // Components destroyed by other means are dropped on read; the returned array is a
        // snapshot that later changes to the list leave alone.
        _components.RemoveAll(static c => c.IsDestroyed || c.IsDestroyRequested);
        return _components.ToArray();
    }

    /// <summary>Destroys the components that stand for <paramref name="trackable"/>, and their objects when asked.</summary>
    public void DestroyTrackableComponents(Trackable trackable, bool destroySceneObjects)
    {
        foreach (var component in GetTrackableComponents())
        {
            if (component.Trackable != trackable) continue;
            // Comes before Destroy, so handlers hear the loss while the component still exists.
            component.SetStatus(TrackingStatus.NoPose);
            _components.Remove(component);
            EngineObject.Destroy(destroySceneObjects ? component.SceneObject : component);
        }
    }

    internal void CreateComponent(Trackable trackable)
    {
        var sceneObject = new SceneObject(trackable.Name);
        TrackableComponent component = trackable switch
        {
            ModelTarget => sceneObject.AddComponent<ModelTargetComponent>(),
            _ => sceneObject.AddComponent<ImageTargetComponent>()
        };
        component.Trackable = trackable;
        _components.Add(component);
    }

    /// <summary>
    /// Runs lazily over the live list, so callers take ToArray first; a component added or removed
    /// midway would make the enumeration throw.
    /// </summary>
    internal IEnumerable<TrackableComponent> ComponentsOf(Trackable trackable)
    {
        foreach (var component in _components)
            if (component.Trackable == trackable && !component.IsDestroyed && !component.IsDestroyRequested) yield return component;
    }

    internal void Lose(IEnumerable<Trackable> trackables)
    {
        foreach (var trackable in trackables)
            foreach (var component in ComponentsOf(trackable).ToArray())
                component.SetStatus(TrackingStatus.NoPose);
    }

    internal void LoseAll()
    {
        foreach (var component in GetTrackableComponents()) component.SetStatus(TrackingStatus.NoPose);
    }
}
