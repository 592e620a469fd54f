/*
 * A tree in which each node's pose is relative to its parent. Both walks run lazily and yield a
 * node before its children, so a Children list must not change while it is being walked.
 */
using System.Numerics;

namespace KalveroLens.CarModeller;

/// <summary>One node of a generated car: a name, a local pose, its own triangles (maybe none) and children.</summary>
public sealed class PartNode
{
    public PartNode(string name, Vector3 position = default, Quaternion? rotation = null)
    {
        Name = name;
        Position = position;
        Rotation = rotation ?? Quaternion.Identity;
    }

    public string Name { get; }
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; }
    public MeshData Mesh { get; } = new();
    public List<PartNode> Children { get; } = new();

    public PartNode Child(string name, Vector3 position = default, Quaternion? rotation = null)
    {
        var child = new PartNode(name, position, rotation);
        Children.Add(child);
        return child;
    }

    public IEnumerable<PartNode> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Children)
            foreach (var node in child.SelfAndDescendants()) yield return node;
    }

    /// <summary>
    /// System.Numerics treats vectors as rows, so the left factor applies first: rotate about the
    /// node's own origin, then move.
    /// </summary>
    public Matrix4x4 LocalMatrix => Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    /// <summary>Every node with its model-space matrix, parents first.</summary>
    public IEnumerable<(PartNode Node, Matrix4x4 World)> WithWorld(Matrix4x4 parent)
    {
        // An unrotated child at X 1 under an unrotated parent at X 2 lands at X 3.
        var world = LocalMatrix * parent;
        yield return (this, world);
        foreach (var child in Children)
            foreach (var item in child.WithWorld(world)) yield return item;
    }

    /// <summary>
    /// With duplicate names the first in depth-first order wins.
    /// </summary>
    public PartNode? Find(string name) => SelfAndDescendants().FirstOrDefault(n => n.Name == name);
}
