using System.Numerics;
using Raylib_cs;
using RaylibMesh = Raylib_cs.Mesh;
using RaylibTexture = Raylib_cs.Texture2D;

namespace KalveroLens.Engine.Desktop;

/// <summary>
/// GPU copies of engine meshes and textures: made on first use, remade when the engine object's version changes,
/// freed when it is destroyed or the host shuts down.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    internal sealed class GpuMesh
    {
        public int Version;
        /// <summary>One part per sub-mesh; a part with no triangles has VertexCount 0.</summary>
        public RaylibMesh[] Parts = Array.Empty<RaylibMesh>();
        /// <summary>Centre of the mesh's local bounds, kept so that distance sorting does not walk the vertices each frame.</summary>
        public Vector3 Center;
        /// <summary>Half the size of the local bounds, for the renderer's view test.</summary>
        public Vector3 Extents;
    }

    internal sealed class GpuTexture
    {
        public int Version;
        public RaylibTexture Texture;
        /// <summary>The engine texture, to give a non-readable one its pixels back when this window closes.</summary>
        public Engine.Texture2D? Image;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
    }

    internal sealed class GpuRenderTexture
    {
        public int Version;
        public RenderTexture2D Target;
    }

    private readonly HashSet<GpuMesh> _meshes = new();
    private readonly HashSet<GpuTexture> _textures = new();
    private readonly HashSet<GpuRenderTexture> _renderTextures = new();

    public GpuResources()
    {
        Engine.Mesh.Released += OnMeshReleased;
        Texture.Released += OnTextureReleased;
        WhiteTexture = new RaylibTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public RaylibTexture WhiteTexture { get; }

    public GpuMesh? MeshOf(Engine.Mesh mesh)
    {
        // A copy from another window's GL context (one that has closed) is not ours to draw: upload again.
        if (mesh.BackendHandle is GpuMesh known && known.Version == mesh.Version && _meshes.Contains(known)) return known;
        if (mesh.BackendHandle is GpuMesh stale) FreeMesh(stale);
        var (min, max) = mesh.Bounds;
        var gpu = new GpuMesh { Version = mesh.Version, Parts = new RaylibMesh[mesh.SubMeshCount], Center = (min + max) / 2, Extents = (max - min) / 2 };
        for (var i = 0; i < mesh.SubMeshCount; i++) gpu.Parts[i] = Upload(mesh, mesh.GetTriangles(i));
        mesh.BackendHandle = gpu;
        _meshes.Add(gpu);
        return gpu;
    }

    /// <summary>Texture to sample for an engine texture: a render texture's colour, an uploaded image, or white.</summary>
    public (RaylibTexture Texture, bool TopDown) TextureOf(Texture? texture)
    {
        // A view can still hold a texture that was destroyed; uploading it again would leak a copy nobody frees.
        if (texture is not null && texture.IsDestroyed) return (WhiteTexture, true);
        switch (texture)
        {
            case Engine.Texture2D image:
                return (ImageTexture(image), true);
            case RenderTexture target:
                return (TargetOf(target).Target.Texture, false);
            default:
                return (WhiteTexture, true);
        }
    }

    public GpuRenderTexture TargetOf(RenderTexture texture)
    {
        if (texture.BackendHandle is GpuRenderTexture known && known.Version == texture.Version && _renderTextures.Contains(known)) return known;
        if (texture.BackendHandle is GpuRenderTexture stale) FreeRenderTexture(stale);
        var gpu = new GpuRenderTexture { Version = texture.Version, Target = Raylib.LoadRenderTexture(texture.Width, texture.Height) };
        Raylib.SetTextureFilter(gpu.Target.Texture, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        texture.BackendHandle = gpu;
        texture.IsCreated = true;
        _renderTextures.Add(gpu);
        return gpu;
    }

    public void Release(RenderTexture texture)
    {
        if (texture.BackendHandle is GpuRenderTexture gpu) FreeRenderTexture(gpu);
        texture.BackendHandle = null;
    }

    /// <summary>RGBA rows top-down of a render texture (GL keeps them bottom-up).</summary>
    public byte[] ReadPixels(RenderTexture texture)
    {
        var gpu = TargetOf(texture);
        var image = Raylib.LoadImageFromTexture(gpu.Target.Texture);
        try
        {
            return CopyRows((byte*)image.Data, image.Width, image.Height, flip: true);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    internal static byte[] CopyRows(byte* source, int width, int height, bool flip)
    {
        var stride = width * 4;
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
            new ReadOnlySpan<byte>(source + (flip ? height - 1 - y : y) * stride, stride).CopyTo(pixels.AsSpan(y * stride, stride));
        return pixels;
    }

    private RaylibTexture ImageTexture(Engine.Texture2D image)
    {
        // A copy from another window's GL context (one that has closed) is not ours to draw or update: upload again.
        var own = image.BackendHandle as GpuTexture is { } handle && _textures.Contains(handle) ? handle : null;
        if (own is { } known && known.Version == image.Version && known.Texture.Width == image.Width && known.Texture.Height == image.Height)
        {
            ApplySampling(known, image);
            return known.Texture;
        }
        // A texture kept on the GPU only whose copy is gone (from a window that could not give it back) shows white.
        if (!image.HasPixels) return WhiteTexture;
        if (own is { } same && same.Texture.Width == image.Width && same.Texture.Height == image.Height)
        {
            fixed (byte* data = image.PixelsForUpload) Raylib.UpdateTexture(same.Texture, data);
            image.DropPixelsAfterUpload();
            same.Version = image.Version;
            if (same.Texture.Mipmaps > 1) GenerateMipmaps(same);
            ApplySampling(same, image);
            return same.Texture;
        }
        if (own is { } stale) FreeTexture(stale);
        var gpu = new GpuTexture { Version = image.Version, Filter = (FilterMode)(-1), Image = image };
        fixed (byte* data = image.PixelsForUpload)
        {
            var id = Rlgl.LoadTexture(data, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            gpu.Texture = new RaylibTexture { Id = id, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        image.DropPixelsAfterUpload();
        if (image.FilterMode == FilterMode.Trilinear) GenerateMipmaps(gpu);
        ApplySampling(gpu, image);
        image.BackendHandle = gpu;
        _textures.Add(gpu);
        return gpu.Texture;
    }

    private static void ApplySampling(GpuTexture gpu, Texture image)
    {
        if (gpu.Filter == image.FilterMode && gpu.Wrap == image.WrapMode) return;
        gpu.Filter = image.FilterMode;
        gpu.Wrap = image.WrapMode;
        Raylib.SetTextureFilter(gpu.Texture, image.FilterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when gpu.Texture.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear
        });
        Raylib.SetTextureWrap(gpu.Texture, image.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    // Trilinear images (the reflection panoramas) blur by level: the levels are made once, on the GPU.
    private static void GenerateMipmaps(GpuTexture gpu)
    {
        var texture = gpu.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        gpu.Texture = texture;
        gpu.Filter = (FilterMode)(-1);
    }

    /// <summary>
    /// Uploads one sub-mesh with only the vertices it uses. Triangles are turned around because the engine's front
    /// faces wind clockwise and GL's counter-clockwise. Past 16-bit indices the part is drawn unindexed.
    /// </summary>
    private static RaylibMesh Upload(Engine.Mesh mesh, int[] indices)
    {
        var source = mesh.Vertices;
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var triangles = new List<int>(indices.Length);
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= source.Length || (uint)b >= source.Length || (uint)c >= source.Length) continue;
            foreach (var index in new[] { a, c, b })
            {
                if (!remap.TryGetValue(index, out var local))
                {
                    local = order.Count;
                    remap[index] = local;
                    order.Add(index);
                }
                triangles.Add(local);
            }
        }
        if (triangles.Count == 0) return default;

        var indexed = order.Count <= ushort.MaxValue;
        var vertexIndices = indexed ? order : triangles.Select(t => order[t]).ToList();
        var result = new RaylibMesh(vertexIndices.Count, triangles.Count / 3);
        result.AllocVertices();
        result.AllocNormals();
        result.AllocTexCoords();
        var hasColors = mesh.Colors.Length == source.Length;
        if (hasColors) result.AllocColors();
        var normals = mesh.Normals.Length == source.Length ? mesh.Normals : null;
        var uv = mesh.Uv.Length == source.Length ? mesh.Uv : null;
        for (var i = 0; i < vertexIndices.Count; i++)
        {
            var v = vertexIndices[i];
            var p = source[v];
            result.Vertices[i * 3] = p.X;
            result.Vertices[i * 3 + 1] = p.Y;
            result.Vertices[i * 3 + 2] = p.Z;
            var n = normals?[v] ?? Vector3.UnitY;
            result.Normals[i * 3] = n.X;
            result.Normals[i * 3 + 1] = n.Y;
            result.Normals[i * 3 + 2] = n.Z;
            var t = uv?[v] ?? Vector2.Zero;
            result.TexCoords[i * 2] = t.X;
            result.TexCoords[i * 2 + 1] = t.Y;
            if (hasColors)
            {
                var (r, g, b, a) = mesh.Colors[v].ToBytes();
                result.Colors[i * 4] = r;
                result.Colors[i * 4 + 1] = g;
                result.Colors[i * 4 + 2] = b;
                result.Colors[i * 4 + 3] = a;
            }
        }
        if (indexed)
        {
            result.AllocIndices();
            for (var i = 0; i < triangles.Count; i++) result.Indices[i] = (ushort)triangles[i];
        }
        Raylib.UploadMesh(ref result, false);
        if (result.VertexCount > DrawBatching.MaxPartVertices) DropVertexCopies(ref result);
        return result;
    }

    /// <summary>
    /// A part too big to batch is only ever drawn from its GPU buffers, so its vertex arrays on this side are freed
    /// once uploaded (a car keeps megabytes of them otherwise). The indices and colours stay: they mark the part as
    /// indexed and as vertex-coloured.
    /// </summary>
    private static void DropVertexCopies(ref RaylibMesh part)
    {
        Raylib.MemFree(part.Vertices);
        Raylib.MemFree(part.Normals);
        Raylib.MemFree(part.TexCoords);
        part.Vertices = null;
        part.Normals = null;
        part.TexCoords = null;
    }

    private void OnMeshReleased(Engine.Mesh mesh)
    {
        if (mesh.BackendHandle is GpuMesh gpu) FreeMesh(gpu);
    }

    private void OnTextureReleased(Texture texture)
    {
        if (texture.BackendHandle is GpuTexture gpu) FreeTexture(gpu);
        if (texture.BackendHandle is GpuRenderTexture target) FreeRenderTexture(target);
    }

    private void FreeMesh(GpuMesh gpu)
    {
        if (!_meshes.Remove(gpu)) return;
        foreach (var part in gpu.Parts)
            if (part.VertexCount > 0) Raylib.UnloadMesh(part);
        _freed = true;
    }

    private void FreeTexture(GpuTexture gpu)
    {
        if (!_textures.Remove(gpu)) return;
        Raylib.UnloadTexture(gpu.Texture);
        _freed = true;
    }

    private bool _freed;

    /// <summary>After a frame in which copies were freed, gives the memory back to the system (see <see cref="FreedMemory"/>).</summary>
    public void GiveBackFreedMemory()
    {
        if (!_freed) return;
        _freed = false;
        FreedMemory.GiveBack();
    }

    // A texture that outlives this window and kept its pixels on the GPU only takes them back before the context goes.
    private void GiveBack(GpuTexture gpu)
    {
        if (gpu.Image is not { IsDestroyed: false, HasPixels: false } image || !ReferenceEquals(image.BackendHandle, gpu)) return;
        var picture = Raylib.LoadImageFromTexture(gpu.Texture);
        try
        {
            // GL hands rows back bottom-up; the upload gave them top-down.
            if (picture.Width == image.Width && picture.Height == image.Height) image.RestorePixels(CopyRows((byte*)picture.Data, picture.Width, picture.Height, flip: false));
        }
        finally
        {
            Raylib.UnloadImage(picture);
        }
    }

    private void FreeRenderTexture(GpuRenderTexture gpu)
    {
        if (_renderTextures.Remove(gpu)) Raylib.UnloadRenderTexture(gpu.Target);
    }

    public void Dispose()
    {
        Engine.Mesh.Released -= OnMeshReleased;
        Texture.Released -= OnTextureReleased;
        foreach (var gpu in _meshes.ToArray()) FreeMesh(gpu);
        foreach (var gpu in _textures.ToArray())
        {
            GiveBack(gpu);
            FreeTexture(gpu);
        }
        foreach (var gpu in _renderTextures.ToArray()) FreeRenderTexture(gpu);
    }
}
