using System.Numerics;
using Raylib_cs;

namespace KalveroLens.Engine.Desktop;

/// <summary>One uploaded sub-mesh placed in the world.</summary>
internal readonly record struct MeshDraw(GpuResources.GpuMesh Mesh, int Part, Matrix4x4 Model);

/// <summary>
/// World-space vertex buffers for runs of small meshes that share a material, so that each run is one draw call.
/// A buffer is rebuilt only when one of its members' mesh or world matrix differs from the last frame; buffers no
/// pass used for a frame are freed.
/// </summary>
internal sealed unsafe class DynamicBatches : IDisposable
{
    // The attribute slots rlgl binds the shader's vertex inputs to.
    private const uint PositionSlot = 0, TexCoordSlot = 1, NormalSlot = 2, ColorSlot = 3;
    private const int Granularity = 256;

    private sealed class Batch
    {
        public MeshDraw[] Members = Array.Empty<MeshDraw>();
        public int MemberCount;
        public uint Vao, Positions, TexCoords, Normals, Colors, Indices;
        public int VertexCapacity, IndexCapacity, IndexCount;
        public long LastUsed;
    }

    private readonly Dictionary<(int Camera, int Material, int Ordinal), Batch> _batches = new();
    private readonly List<(int, int, int)> _unused = new();
    private float[] _positions = Array.Empty<float>(), _normals = Array.Empty<float>(), _texCoords = Array.Empty<float>();
    private byte[] _colors = Array.Empty<byte>();
    private ushort[] _indices = Array.Empty<ushort>();
    private long _frame;

    /// <summary>
    /// Binds the vertex array of the batch under <paramref name="key"/>, rebuilding it first when its members changed,
    /// and returns how many indices to draw.
    /// </summary>
    public int Bind((int Camera, int Material, int Ordinal) key, ReadOnlySpan<MeshDraw> members)
    {
        if (!_batches.TryGetValue(key, out var batch)) _batches[key] = batch = new Batch();
        batch.LastUsed = _frame;
        if (batch.Vao != 0 && members.SequenceEqual(batch.Members.AsSpan(0, batch.MemberCount)))
        {
            Rlgl.EnableVertexArray(batch.Vao);
            return batch.IndexCount;
        }
        Rebuild(batch, members);
        return batch.IndexCount;
    }

    /// <summary>Frees the buffers no camera drew with since the previous call.</summary>
    public void EndFrame()
    {
        foreach (var (key, batch) in _batches)
            if (batch.LastUsed < _frame) _unused.Add(key);
        foreach (var key in _unused)
        {
            Free(_batches[key]);
            _batches.Remove(key);
        }
        _unused.Clear();
        _frame++;
    }

    private void Rebuild(Batch batch, ReadOnlySpan<MeshDraw> members)
    {
        int vertexCount = 0, indexCount = 0;
        foreach (var member in members)
        {
            var part = member.Mesh.Parts[member.Part];
            vertexCount += part.VertexCount;
            indexCount += part.TriangleCount * 3;
        }
        var vertexCapacity = RoundUp(vertexCount);
        var indexCapacity = RoundUp(indexCount);
        Grow(ref _positions, vertexCapacity * 3);
        Grow(ref _normals, vertexCapacity * 3);
        Grow(ref _texCoords, vertexCapacity * 2);
        Grow(ref _colors, vertexCapacity * 4);
        Grow(ref _indices, indexCapacity);

        int baseVertex = 0, baseIndex = 0;
        foreach (var member in members)
        {
            var part = member.Mesh.Parts[member.Part];
            Append(part, member.Model, baseVertex, baseIndex);
            baseVertex += part.VertexCount;
            baseIndex += part.TriangleCount * 3;
        }

        if (batch.Vao == 0 || batch.VertexCapacity < vertexCount || batch.IndexCapacity < indexCount)
        {
            Free(batch);
            Create(batch, vertexCapacity, indexCapacity);
        }
        else
        {
            Rlgl.EnableVertexArray(batch.Vao);
        }
        // The vertex array is bound, so the index buffer update lands in this batch and nowhere else.
        fixed (float* p = _positions) Rlgl.UpdateVertexBuffer(batch.Positions, p, vertexCount * 3 * sizeof(float), 0);
        fixed (float* p = _texCoords) Rlgl.UpdateVertexBuffer(batch.TexCoords, p, vertexCount * 2 * sizeof(float), 0);
        fixed (float* p = _normals) Rlgl.UpdateVertexBuffer(batch.Normals, p, vertexCount * 3 * sizeof(float), 0);
        fixed (byte* p = _colors) Rlgl.UpdateVertexBuffer(batch.Colors, p, vertexCount * 4, 0);
        fixed (ushort* p = _indices) Rlgl.UpdateVertexBufferElements(batch.Indices, p, indexCount * sizeof(ushort), 0);
        batch.IndexCount = indexCount;

        if (batch.Members.Length < members.Length) batch.Members = new MeshDraw[members.Length];
        members.CopyTo(batch.Members);
        batch.MemberCount = members.Length;
    }

    /// <summary>Writes one part in world space: positions by the model matrix, normals by its inverse transpose.</summary>
    private void Append(Raylib_cs.Mesh part, Matrix4x4 model, int baseVertex, int baseIndex)
    {
        var normalMatrix = Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : model;
        for (var v = 0; v < part.VertexCount; v++)
        {
            int at3 = (baseVertex + v) * 3, at2 = (baseVertex + v) * 2, at4 = (baseVertex + v) * 4;
            var p = Vector3.Transform(new Vector3(part.Vertices[v * 3], part.Vertices[v * 3 + 1], part.Vertices[v * 3 + 2]), model);
            _positions[at3] = p.X;
            _positions[at3 + 1] = p.Y;
            _positions[at3 + 2] = p.Z;
            var n = Vector3.TransformNormal(new Vector3(part.Normals[v * 3], part.Normals[v * 3 + 1], part.Normals[v * 3 + 2]), normalMatrix);
            _normals[at3] = n.X;
            _normals[at3 + 1] = n.Y;
            _normals[at3 + 2] = n.Z;
            _texCoords[at2] = part.TexCoords[v * 2];
            _texCoords[at2 + 1] = part.TexCoords[v * 2 + 1];
            for (var c = 0; c < 4; c++)
                // Parts without colours read the white default attribute; in a batch every member has the array.
                _colors[at4 + c] = part.Colors is null ? (byte)255 : part.Colors[v * 4 + c];
        }
        var indexCount = part.TriangleCount * 3;
        for (var i = 0; i < indexCount; i++) _indices[baseIndex + i] = (ushort)(part.Indices[i] + baseVertex);
    }

    private static void Create(Batch batch, int vertexCapacity, int indexCapacity)
    {
        batch.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(batch.Vao);
        batch.Positions = Attribute(PositionSlot, 3, Rlgl.FLOAT, false, vertexCapacity * 3 * sizeof(float));
        batch.TexCoords = Attribute(TexCoordSlot, 2, Rlgl.FLOAT, false, vertexCapacity * 2 * sizeof(float));
        batch.Normals = Attribute(NormalSlot, 3, Rlgl.FLOAT, false, vertexCapacity * 3 * sizeof(float));
        batch.Colors = Attribute(ColorSlot, 4, Rlgl.UNSIGNED_BYTE, true, vertexCapacity * 4);
        batch.Indices = Rlgl.LoadVertexBufferElement(null, indexCapacity * sizeof(ushort), true);
        batch.VertexCapacity = vertexCapacity;
        batch.IndexCapacity = indexCapacity;
    }

    private static uint Attribute(uint slot, int size, int type, bool normalized, int bytes)
    {
        var id = Rlgl.LoadVertexBuffer(null, bytes, true);
        Rlgl.SetVertexAttribute(slot, size, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(slot);
        return id;
    }

    private static void Free(Batch batch)
    {
        if (batch.Vao == 0) return;
        Rlgl.UnloadVertexArray(batch.Vao);
        foreach (var id in new[] { batch.Positions, batch.TexCoords, batch.Normals, batch.Colors, batch.Indices })
            Rlgl.UnloadVertexBuffer(id);
        batch.Vao = 0;
        batch.MemberCount = 0;
    }

    private static int RoundUp(int count) => (count + Granularity - 1) / Granularity * Granularity;

    private static void Grow<T>(ref T[] buffer, int length)
    {
        if (buffer.Length < length) buffer = new T[length];
    }

    public void Dispose()
    {
        foreach (var batch in _batches.Values) Free(batch);
        _batches.Clear();
    }
}
