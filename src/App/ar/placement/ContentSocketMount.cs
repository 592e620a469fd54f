using KalveroLens.Engine;
using Zandrel.UtilityKit;

// Serialized fields are filled by scene documents.
#pragma warning disable CS0649

namespace KalveroLens.App.AR;

/// <summary>
/// Keeps a socket's object (the loaded car) below the placement content. A plug on the content itself could not do
/// this while scanning: the content is hidden then, and a postponed plug only connects while its object is active, so
/// the car would stand at the scene root, visible, until the first plane was found.
/// </summary>
public class ContentSocketMount : Behaviour
{
    [SerializeField] private string _socketName = "Socket[model]";
    [SerializeField] private SceneObject? _content;

    public string SocketName
    {
        get => _socketName;
        set => _socketName = value;
    }

    public SceneObject? Content
    {
        get => _content;
        set => _content = value;
    }

    protected override void LateUpdate() => Mount();

    /// <summary>Parents a newly loaded socket (still at its scene's root) below the content, local pose reset.</summary>
    public void Mount()
    {
        if (!IsAlive(_content) || SocketRegistry.FindSocket(_socketName) is not { } socket) return;
        var target = _content!.Transform;
        // A car that something else has taken (a print it stands on) stays there.
        if (socket.Transform.Parent is not null) return;
        socket.Transform.SetParent(target, false);
        socket.Transform.ResetLocalTransform(true);
    }
}
