/*
 * Turns a glTF or GLB entry of a bundle into engine meshes, materials, textures and a tree of node
 * templates, and stamps scene objects out of those templates. Load checks the raw node list, lets
 * SharpGLTF parse the bytes, then converts materials, meshes and nodes in that order, because
 * later steps refer to earlier ones by glTF index. Instantiate may run repeatedly on one loaded
 * model; its objects share the same assets until DestroyAssets ends them. Refusals are
 * AssetBundleExceptions whose texts, such as "it has 5 nodes", read as the rest of a sentence
 * about the model.
 */
using System.Buffers.Binary;
using System.Numerics;
using Newtonsoft.Json.Linq;
using SharpGLTF.Schema2;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfNode = SharpGLTF.Schema2.Node;

namespace KalveroLens.Engine;

/// <summary>
/// A glTF or GLB model read once from a bundle: its node tree, one engine mesh per glTF mesh (a sub-mesh and a
/// material slot per primitive) and its materials, shared by every instance. Buffers and images come only from
/// the bundle or from data URIs.
/// </summary>
internal sealed class GltfModel
{
    private readonly List<NodeTemplate> _roots = new();
    /// <summary>
    /// Filled in glTF order, so a position here equals the material's LogicalIndex; ConvertMesh
    /// relies on that.
    /// </summary>
    private readonly List<Material> _materials = new();
    /// <summary>
    /// A position equals the mesh's LogicalIndex, which NodeTemplate.Mesh stores. Slots[i] is the
    /// material of sub-mesh i.
    /// </summary>
    private readonly List<(Mesh Mesh, Material?[] Slots)> _meshes = new();
    /// <summary>
    /// Keyed by the image's LogicalIndex. A null value records an image without content.
    /// </summary>
    private readonly Dictionary<int, Texture2D?> _textures = new();
    /// <summary>
    /// Fills the slot of a primitive that names no material. It is kept out of _materials, where it
    /// would have no matching glTF index.
    /// </summary>
    private readonly Material _fallback = new() { Name = "Default" };

    /// <summary>
    /// Mesh is an index into _meshes, or -1 for a node that draws nothing. Position, Rotation and
    /// Scale are relative to the parent node.
    /// </summary>
    private sealed record NodeTemplate(string Name, Vector3 Position, Quaternion Rotation, Vector3 Scale, int Mesh, List<NodeTemplate> Children);

    public IEnumerable<Material> Materials => _materials;
    public IEnumerable<Mesh> Meshes => _meshes.Select(m => m.Mesh);

    /// <summary>The buffer and image URIs a model names that are not data URIs, read from its JSON without decoding anything.</summary>
    public static IEnumerable<string> ExternalUris(byte[] bytes)
    {
        // As this is an iterator, the JSON is parsed, and a parse error thrown, when the caller
        // starts enumerating and not at the call.
        var json = ReadJson(bytes);
        foreach (var key in new[] { "buffers", "images" })
            foreach (var item in json[key] as JArray ?? new JArray())
                if (item is JObject o && o["uri"]?.Type == JTokenType.String)
                {
                    // The URI is returned as written in the JSON, with no unescaping, and one
                    // named twice is returned twice.
                    var uri = o.Value<string>("uri")!;
                    if (!uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) yield return uri;
                }
    }

    /// <summary>
    /// Refuses a node list over the count limit, a tree deeper than the depth limit, and a cycle or a node with two
    /// parents, from the raw JSON and without recursion: the glTF reader walks the tree recursively and would run
    /// out of stack on a long enough chain before any limit could be checked.
    /// </summary>
    public static void CheckNodeTree(byte[] bytes, BundleLimits limits)
    {
        // A model without a "nodes" array counts as having zero nodes and passes.
        var nodes = ReadJson(bytes)["nodes"] as JArray ?? new JArray();
        // The count is checked first, so the arrays below are sized by a number within the limit.
        if (nodes.Count > limits.MaxModelNodes) throw new AssetBundleException($"it has {nodes.Count} nodes, more than the limit of {limits.MaxModelNodes}");
        var parents = new int[nodes.Count];
        Array.Fill(parents, -1);
        var children = new List<int>[nodes.Count];
        for (var i = 0; i < nodes.Count; i++)
        {
            children[i] = new List<int>();
            foreach (var token in (nodes[i] as JObject)?["children"] as JArray ?? new JArray())
            {
                // Read as a long so the range check comes before narrowing to int: with 5 nodes, a
                // child of 3000000000 is refused here.
                if (token.Type != JTokenType.Integer || token.Value<long>() is var c && (c < 0 || c >= nodes.Count))
                    throw new AssetBundleException($"node {i} names a child that is not a node");
                var child = token.Value<int>();
                // A child whose parent is already set is refused, which also catches a list that
                // names it twice, such as [2, 2].
                if (child == i || parents[child] >= 0) throw new AssetBundleException("its node tree has a cycle or a node with two parents");
                parents[child] = i;
                children[i].Add(child);
            }
        }
        var pending = new Stack<(int Node, int Depth)>();
        for (var i = 0; i < nodes.Count; i++) if (parents[i] < 0) pending.Push((i, 0));
        // With at most one parent per node, no node is pushed twice, so the walk ends and this
        // counts distinct nodes. If node 0 stands alone while 1 and 2 name each other, it ends at
        // 1 of 3.
        var reached = 0;
        while (pending.Count > 0)
        {
            var (node, depth) = pending.Pop();
            // Roots have depth 0, so a limit of 128 lets a chain of 129 nodes through and refuses
            // one of 130.
            if (depth > limits.MaxNodeDepth) throw new AssetBundleException($"its node tree is deeper than {limits.MaxNodeDepth} levels");
            reached++;
            foreach (var child in children[node]) pending.Push((child, depth + 1));
        }
        // Nodes no root reaches all have a parent: they form a cycle.
        if (reached < nodes.Count) throw new AssetBundleException("its node tree has a cycle or a node with two parents");
    }

    private static JObject ReadJson(byte[] bytes)
    {
        var text = bytes.AsSpan();
        // Bytes that don't start with the GLB magic are taken as plain glTF JSON. In a GLB, a
        // 12-byte header is followed by the first chunk's length at 12, its type at 16 and its
        // data from 20.
        if (text.Length >= 12 && text[..4].SequenceEqual("glTF"u8))
        {
            if (text.Length < 20) throw new AssetBundleException("its GLB header is cut short");
            var chunkLength = BinaryPrimitives.ReadUInt32LittleEndian(text[12..]);
            var chunkType = BinaryPrimitives.ReadUInt32LittleEndian(text[16..]);
            // The type constant is "JSON" read as a little-endian number. Bounding the length by
            // the bytes after offset 20 (at most 80 in a 100-byte file) also keeps the cast to int
            // below from overflowing.
            if (chunkType != 0x4E4F534A || chunkLength > (uint)(text.Length - 20)) throw new AssetBundleException("its GLB has no valid JSON chunk");
            text = text.Slice(20, (int)chunkLength);
        }
        try
        {
            return JObject.Parse(System.Text.Encoding.UTF8.GetString(text));
        }
        catch (Newtonsoft.Json.JsonException ex)
        {
            throw new AssetBundleException($"its glTF JSON is not valid: {ex.Message}");
        }
    }

    public static GltfModel Load(AssetBundle bundle, BundleAssetEntry asset)
    {
        var bytes = bundle.ReadEntry(asset);
        CheckNodeTree(bytes, bundle.Limits);
        ModelRoot root;
        try
        {
            // The reader calls back for the buffers and images it needs, so a refusal in
            // ReadSatellite surfaces inside ReadSchema2.
            var context = ReadContext.Create(uri => ReadSatellite(bundle, asset, uri));
            context = context.WithSettingsFrom(new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
            root = context.ReadSchema2(new MemoryStream(bytes, false));
        }
        catch (AssetBundleException)
        {
            throw;
        }
        catch (Exception ex)
        {
            // The reader wraps our refusals; report the innermost reason.
            var inner = ex;
            while (inner.InnerException is not null) inner = inner.InnerException;
            // A refusal keeps its own text; other failures, such as malformed base64, get the
            // general prefix, so callers see one exception type.
            throw new AssetBundleException(inner is AssetBundleException ? inner.Message : $"it is not a valid glTF model: {inner.Message}");
        }
        if (root.LogicalNodes.Count > bundle.Limits.MaxModelNodes)
            throw new AssetBundleException($"it has {root.LogicalNodes.Count} nodes, more than the limit of {bundle.Limits.MaxModelNodes}");

        var model = new GltfModel();
        // Materials must come before meshes, because ConvertMesh looks up its slots in _materials.
        foreach (var m in root.LogicalMaterials) model._materials.Add(model.ConvertMaterial(m, bundle.Limits));
        foreach (var m in root.LogicalMeshes) model._meshes.Add(model.ConvertMesh(m));
        // Without a default scene the first one is used, and without scenes the parentless nodes
        // become roots. Nodes outside the chosen scene are not instantiated, though their meshes
        // are still converted.
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
        var rootNodes = scene is not null ? scene.VisualChildren : root.LogicalNodes.Where(n => n.VisualParent is null);
        foreach (var node in rootNodes) model._roots.Add(ConvertNode(node, 0, bundle.Limits.MaxNodeDepth));
        return model;
    }

    private static ArraySegment<byte> ReadSatellite(AssetBundle bundle, BundleAssetEntry asset, string uri)
    {
        if (uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
        {
            var comma = uri.IndexOf(',');
            // In "data:application/octet-stream;base64,AAAA" the part before the comma ends in
            // ";base64" and "AAAA" decodes to three bytes. A missing comma is tested first, since
            // the slice needs its position.
            if (comma < 0 || !uri[..comma].EndsWith(";base64", StringComparison.OrdinalIgnoreCase)) throw new AssetBundleException("it has a data URI that is not base64");
            return Convert.FromBase64String(uri[(comma + 1)..]);
        }
        return bundle.ResolveModelFile(asset, uri);
    }

    private static NodeTemplate ConvertNode(GltfNode node, int depth, int maxDepth)
    {
        if (depth > maxDepth) throw new AssetBundleException($"its node tree is deeper than {maxDepth} levels");
        // A glTF node may give a matrix or separate translation, rotation and scale; going through
        // LocalMatrix treats both forms alike.
        Matrix4x4.Decompose(node.LocalMatrix, out var scale, out var rotation, out var position);
        // ToList converts the children now, so a depth refusal is thrown during Load and not on a
        // later Instantiate.
        var children = node.VisualChildren.Select(c => ConvertNode(c, depth + 1, maxDepth)).ToList();
        return new NodeTemplate(string.IsNullOrEmpty(node.Name) ? $"Node {node.LogicalIndex}" : node.Name, position, rotation, scale, node.Mesh?.LogicalIndex ?? -1, children);
    }

    private Material ConvertMaterial(GltfMaterial source, BundleLimits limits)
    {
        var material = new Material { Name = string.IsNullOrEmpty(source.Name) ? $"Material {source.LogicalIndex}" : source.Name };
        // A channel the source lacks is skipped, which leaves the new material's own defaults for
        // those properties.
        if (source.FindChannel("BaseColor") is { } baseColor)
        {
            material.SetColor("_Color", Color.FromVector4(baseColor.Color));
            if (baseColor.Texture?.PrimaryImage is { } image) material.SetTexture("_MainTex", Texture(image, limits, baseColor.Texture.Sampler));
        }
        if (source.FindChannel("MetallicRoughness") is { } metallicRoughness)
        {
            material.SetFloat("_Metallic", metallicRoughness.GetFactor("MetallicFactor"));
            material.SetFloat("_Roughness", metallicRoughness.GetFactor("RoughnessFactor"));
        }
        if (source.FindChannel("ClearCoat") is { } clearCoat) material.SetFloat("_ClearCoat", clearCoat.GetFactor("ClearCoatFactor"));
        // An unlit material shows its colour as it is, whatever lights the scene (a baked shadow, a marker).
        if (source.Unlit) material.ShaderName = "Unlit/Model";
        // OPAQUE has no case and keeps the queue a new material starts with.
        switch (source.Alpha)
        {
            case AlphaMode.BLEND:
                material.RenderQueue = 3000;
                break;
            case AlphaMode.MASK:
                material.RenderQueue = 2450;
                material.SetFloat("_Cutoff", source.AlphaCutoff);
                break;
        }
        return material;
    }

    private Texture2D? Texture(Image image, BundleLimits limits, TextureSampler? sampler)
    {
        if (_textures.TryGetValue(image.LogicalIndex, out var cached)) return cached;
        var content = image.Content;
        var name = string.IsNullOrEmpty(image.Name) ? $"Image {image.LogicalIndex}" : image.Name;
        var texture = content.IsEmpty ? null : AssetBundle.DecodeImage(content.Content.ToArray(), name, limits);
        // Model textures are only drawn: once uploaded they need no copy in memory.
        texture?.MakeNoLongerReadable();
        // Horizontal wrapping decides the mode. A missing sampler gives Repeat, which is also
        // glTF's default.
        if (texture is not null)
            texture.WrapMode = sampler is not null && sampler.WrapS == SharpGLTF.Schema2.TextureWrapMode.CLAMP_TO_EDGE ? Engine.TextureWrapMode.Clamp : Engine.TextureWrapMode.Repeat;
        // Null is stored too, so an image without content is not examined again for the next
        // material.
        _textures[image.LogicalIndex] = texture;
        return texture;
    }

    private (Mesh, Material?[]) ConvertMesh(SharpGLTF.Schema2.Mesh source)
    {
        var mesh = new Mesh { Name = string.IsNullOrEmpty(source.Name) ? $"Mesh {source.LogicalIndex}" : source.Name };
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var colors = new List<Color>();
        var anyColors = false;
        var slots = new List<Material?>();
        var subMeshes = new List<int[]>();
        var missingNormals = false;
        foreach (var primitive in source.Primitives)
        {
            // Points and lines are skipped before anything is added, so sub-meshes and slots stay
            // paired.
            if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN)) continue;
            var positions = primitive.GetVertexAccessor("POSITION")?.AsVector3Array();
            if (positions is null) continue;
            // Primitives share one vertex array, so their indices shift by the vertices already
            // there: after a primitive of 24 vertices, index 5 becomes 29.
            var offset = vertices.Count;
            vertices.AddRange(positions);
            var n = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
            if (n is null || n.Count != positions.Count) missingNormals = true;
            // Absent or mismatched normals are padded with zeros, as are texture coordinates
            // below, because these lists must stay as long as the vertex list.
            normals.AddRange(n is not null && n.Count == positions.Count ? n : new Vector3[positions.Count]);
            var t = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            uv.AddRange(t is not null && t.Count == positions.Count ? t : new Vector2[positions.Count]);
            var c0 = primitive.GetVertexAccessor("COLOR_0");
            if (c0 is not null && c0.Count == positions.Count)
            {
                // Primitives before the first coloured one read white.
                if (!anyColors) colors.AddRange(Enumerable.Repeat(Color.White, offset));
                anyColors = true;
                // Three-component colours get an alpha of 1.
                colors.AddRange((c0.Dimensions == SharpGLTF.Schema2.DimensionType.VEC3
                    ? c0.AsVector3Array().Select(v => new Vector4(v, 1))
                    : c0.AsVector4Array()).Select(Color.FromVector4));
            }
            else if (anyColors) colors.AddRange(Enumerable.Repeat(Color.White, positions.Count));
            var indices = new List<int>();
            // Strips and fans arrive here as separate triangles: a strip of 4 vertices yields 2
            // triangles, or 6 indices.
            foreach (var (a, b, c) in primitive.GetTriangleIndices())
            {
                // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
                // comparison covers both ends. Checking before the offset is added keeps an index
                // from reaching into another primitive's vertices.
                if ((uint)a >= positions.Count || (uint)b >= positions.Count || (uint)c >= positions.Count)
                    throw new AssetBundleException($"mesh '{mesh.Name}' has an index past its vertices");
                indices.Add(offset + a);
                indices.Add(offset + b);
                indices.Add(offset + c);
            }
            subMeshes.Add(indices.ToArray());
            slots.Add(primitive.Material is null ? _fallback : _materials[primitive.Material.LogicalIndex]);
        }
        mesh.Vertices = vertices.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.Uv = uv.ToArray();
        if (anyColors) mesh.Colors = colors.ToArray();
        // A mesh with nothing drawable still gets one empty sub-mesh, but no material slot.
        if (subMeshes.Count == 0) subMeshes.Add(Array.Empty<int>());
        for (var i = 0; i < subMeshes.Count; i++) mesh.SetTriangles(subMeshes[i], i);
        // Runs after the triangles are set, since normals are computed from them, and is called
        // for the whole mesh even if just one primitive lacked normals.
        if (missingNormals) mesh.RecalculateNormals();
        return (mesh, slots.ToArray());
    }

    /// <summary>Creates the model's root nodes under <paramref name="parent"/>; returns the first one (the parent when the model is empty).</summary>
    public SceneObject Instantiate(Transform parent)
    {
        SceneObject? first = null;
        foreach (var node in _roots)
        {
            // Several roots become siblings under the parent, so the returned object does not
            // contain the others.
            var obj = Create(node, parent);
            first ??= obj;
        }
        return first ?? parent.SceneObject;
    }

    private SceneObject Create(NodeTemplate node, Transform parent)
    {
        var obj = new SceneObject(node.Name, parent.SceneObject.Scene);
        obj.Transform.SetParent(parent, false);
        // These are local values, set after parenting so that they apply relative to the new
        // parent.
        obj.Transform.LocalPosition = node.Position;
        obj.Transform.LocalRotation = node.Rotation;
        obj.Transform.LocalScale = node.Scale;
        if (node.Mesh >= 0)
        {
            // Hands over the model's own mesh and materials without cloning them here, so
            // instances share them.
            var (mesh, slots) = _meshes[node.Mesh];
            obj.AddComponent<MeshFilter>().SharedMesh = mesh;
            obj.AddComponent<MeshRenderer>().SharedMaterials = slots;
        }
        // Recursion depth is bounded by the MaxNodeDepth check made when the templates were built.
        foreach (var child in node.Children) Create(child, obj.Transform);
        return obj;
    }

    /// <summary>
    /// Ends the assets for all instances together. The lists are not cleared, so the model must not
    /// be instantiated afterwards.
    /// </summary>
    public void DestroyAssets(World world)
    {
        foreach (var (mesh, _) in _meshes) world.DestroyNow(mesh);
        foreach (var material in _materials) world.DestroyNow(material);
        // Going through the cache destroys a texture once even when several materials use it.
        foreach (var texture in _textures.Values) if (texture is not null) world.DestroyNow(texture);
        world.DestroyNow(_fallback);
    }
}
