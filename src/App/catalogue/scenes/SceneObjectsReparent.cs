using KalveroLens.Engine;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

/// <summary>Gathers the root objects of its scene under one root and switches off the scene's own cameras.</summary>
public class SceneObjectsReparent : Behaviour
{
    [SerializeField] private SceneObject? _sceneRoot;
    [SerializeField] private Camera?[] _camerasDisable = [];

    protected override void Start()
    {
        if (_sceneRoot is null || !IsAlive(_sceneRoot)) return;
        foreach (var root in _sceneRoot.Scene.GetRootObjects())
            if (root != _sceneRoot) root.Transform.SetParent(_sceneRoot.Transform, true);
        foreach (var camera in _camerasDisable)
            if (camera is not null && IsAlive(camera)) camera.SceneObject.SetActive(false);
    }
}
