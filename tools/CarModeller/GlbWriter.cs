/*
 * Turns a tree of part nodes and a list of materials into the bytes of one binary glTF file, built
 * in memory. Write creates the materials first and indexes them by name, because AddNode looks
 * them up while it walks the tree and splits each mesh by material. The accessor helpers pack
 * vertex and index lists into byte buffers owned by the model. All state lives in the model passed
 * down, so nothing carries over from one call to the next.
 */
using System.Numerics;
using SharpGLTF.Schema2;

namespace KalveroLens.CarModeller;

/// <summary>Writes a generated car as a GLB: one glTF node per part node, one primitive per material.</summary>
public static class GlbWriter
{
    public static byte[] Write(IReadOnlyList<PartNode> groups, IReadOnlyList<MaterialSpec> materials, string generator)
    {
        var model = ModelRoot.CreateModel();
        model.Asset.Generator = generator;
        // Names match by exact case. If two specs share a name, both materials are created but
        // parts get the later one.
        var byName = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var spec in materials)
        {
            var material = model.CreateMaterial(spec.Name);
            // Unlit wins over clear coat. The choice decides which channels exist, so the factor
            // lines below repeat the same conditions before they look up a channel.
            if (spec.Unlit) material.InitializeUnlit();
            else if (spec.ClearCoat > 0) material.InitializePBRMetallicRoughness("ClearCoat");
            else material.InitializePBRMetallicRoughness();
            var baseColor = material.FindChannel("BaseColor")!.Value;
            baseColor.Color = spec.Color;
            if (!spec.Unlit)
            {
                var mr = material.FindChannel("MetallicRoughness")!.Value;
                mr.SetFactor("MetallicFactor", spec.Metallic);
                mr.SetFactor("RoughnessFactor", spec.Roughness);
            }
            if (spec.ClearCoat > 0 && !spec.Unlit) material.FindChannel("ClearCoat")!.Value.SetFactor("ClearCoatFactor", spec.ClearCoat);
            // Without this the material keeps glTF's default opaque mode, in which the alpha of
            // the base colour is ignored.
            if (spec.Blend) material.Alpha = AlphaMode.BLEND;
            byName[spec.Name] = material;
        }
        var scene = model.UseScene(0);
        foreach (var group in groups) AddNode(model, scene.CreateNode(group.Name), group, byName);
        using var stream = new MemoryStream();
        // Strict validation makes a malformed model fail here instead of being returned as bytes.
        model.WriteGLB(stream, new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        return stream.ToArray();
    }

    private static void AddNode(ModelRoot model, Node node, PartNode part, Dictionary<string, Material> materials)
    {
        // A missing scale means one. A part with neither offset nor turn gets no transform, which
        // glTF reads as identity; children are placed relative to their parent.
        if (part.Position != Vector3.Zero) node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, part.Rotation, part.Position);
        else if (part.Rotation != Quaternion.Identity) node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, part.Rotation, null);
        // A part without triangles still becomes a node, so it can group and place its children.
        if (!part.Mesh.IsEmpty && part.Mesh.TriangleCount > 0)
        {
            var mesh = model.CreateMesh(part.Name);
            // Sorting by name fixes the primitive order, whatever order the materials were first
            // used in.
            foreach (var (materialName, triangles) in part.Mesh.Triangles.OrderBy(t => t.Key, StringComparer.Ordinal))
            {
                if (triangles.Count == 0) continue;
                // The caller's material list must cover every material the part tree draws with,
                // or the whole write fails.
                if (!materials.TryGetValue(materialName, out var material)) throw new InvalidOperationException($"Part '{part.Name}' uses the unknown material '{materialName}'.");
                // Each primitive carries only the vertices its triangles use.
                var remap = new Dictionary<int, int>();
                var positions = new List<Vector3>();
                var normals = new List<Vector3>();
                var colours = part.Mesh.Colors is null ? null : new List<Vector4>();
                var indices = new List<int>(triangles.Count);
                foreach (var index in triangles)
                {
                    // The first use of a vertex gives it the next free slot and later uses share
                    // it: indices 7, 9, 12, 7, 12, 15 become 0, 1, 2, 0, 2, 3 with four vertices
                    // stored. Positions, normals and colours grow together, so one slot fits all
                    // three.
                    if (!remap.TryGetValue(index, out var mapped))
                    {
                        mapped = positions.Count;
                        remap[index] = mapped;
                        positions.Add(part.Mesh.Positions[index]);
                        normals.Add(part.Mesh.Normals[index]);
                        colours?.Add(part.Mesh.Colors![index]);
                    }
                    indices.Add(mapped);
                }
                var primitive = mesh.CreatePrimitive();
                primitive.SetVertexAccessor("POSITION", Vectors(model, positions, true));
                primitive.SetVertexAccessor("NORMAL", Vectors(model, normals, false));
                if (colours is not null) primitive.SetVertexAccessor("COLOR_0", Colours(model, colours));
                primitive.SetIndexAccessor(Indices(model, indices, positions.Count));
                primitive.Material = material;
            }
            node.Mesh = mesh;
        }
        foreach (var child in part.Children) AddNode(model, node.CreateNode(child.Name), child, materials);
    }

    /// <summary>
    /// Bounds are asked for on positions only, since glTF requires minimum and maximum there.
    /// </summary>
    private static Accessor Vectors(ModelRoot model, List<Vector3> values, bool bounds)
    {
        // Three four-byte floats per vector: the Z of vector 2 starts at byte 2 * 12 + 8 = 32.
        var bytes = new byte[values.Count * 12];
        for (var i = 0; i < values.Count; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12), values[i].X);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 4), values[i].Y);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 12 + 8), values[i].Z);
        }
        var view = model.UseBufferView(bytes, 0, null, 12, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        if (bounds) accessor.UpdateBounds();
        return accessor;
    }

    private static Accessor Colours(ModelRoot model, List<Vector4> values)
    {
        // Four floats make 16 bytes per colour, alpha last.
        var bytes = new byte[values.Count * 16];
        for (var i = 0; i < values.Count; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 16), values[i].X);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 16 + 4), values[i].Y);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 16 + 8), values[i].Z);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 16 + 12), values[i].W);
        }
        var view = model.UseBufferView(bytes, 0, null, 16, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Count, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.FLOAT, false));
        return accessor;
    }

    private static Accessor Indices(ModelRoot model, List<int> indices, int vertexCount)
    {
        // With 65,535 vertices the highest index is 65,534 and two bytes do. One more vertex would
        // need index 65,535, which glTF reserves in two-byte indices, so four bytes are used from
        // there.
        var wide = vertexCount > ushort.MaxValue;
        var bytes = new byte[indices.Count * (wide ? 4 : 2)];
        for (var i = 0; i < indices.Count; i++)
        {
            if (wide) BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), (uint)indices[i]);
            else BitConverter.TryWriteBytes(bytes.AsSpan(i * 2), (ushort)indices[i]);
        }
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, indices.Count, wide ? IndexEncodingType.UNSIGNED_INT : IndexEncodingType.UNSIGNED_SHORT);
        return accessor;
    }
}
