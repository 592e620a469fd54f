using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace KalveroLens.Engine.Desktop;

/// <summary>
/// The frame benchmarks' yardstick: what a plain Raylib program draws of the scene — one DrawMesh per visible mesh
/// part with Raylib's default material (its own shader, the part's colour), of the parts in the camera's view as the
/// renderer culls them, in scene order, without sorting, batching or the engine's lighting.
/// </summary>
public static class PlainDrawLoop
{
    public sealed record Result(IReadOnlyList<double> FrameMilliseconds, int DrawCalls, long Triangles);

    /// <summary>Draws <paramref name="frames"/> frames through the main camera in a window of its own; null when no window opens.</summary>
    public static Result? Run(World world, int width, int height, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow);
        X11Connection.KeepOpen();
        Raylib.InitWindow(width, height, world.App.ProductName);
        if (!Raylib.IsWindowReady()) return null;
        try
        {
            using var gpu = new GpuResources();
            using var drawer = new Drawer(gpu) { Enabled = true };
            var times = new List<double>(frames);
            var clock = Stopwatch.StartNew();
            for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
            {
                var start = clock.Elapsed.TotalMilliseconds;
                Raylib.BeginDrawing();
                drawer.Draw(world);
                Raylib.EndDrawing();
                times.Add(clock.Elapsed.TotalMilliseconds - start);
            }
            return new Result(times, drawer.DrawCalls, drawer.Triangles);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>One plain frame's drawing into the open window; the renderers are those visible when it was enabled.</summary>
    internal sealed class Drawer(GpuResources gpu) : IDisposable
    {
        private Raylib_cs.Material? _material;
        private MeshRenderer[]? _renderers;
        private bool _enabled;
        private readonly Vector4[] _planes = new Vector4[6];

        public bool Enabled
        {
            get => _enabled;
            set
            {
                _enabled = value;
                _renderers = null;
            }
        }

        public int DrawCalls { get; private set; }
        public long Triangles { get; private set; }

        public unsafe void Draw(World world)
        {
            if (_material is null)
            {
                var material = Raylib.LoadMaterialDefault();
                material.Maps[0].Texture = gpu.WhiteTexture;
                _material = material;
            }
            var plain = _material.Value;
            world.Screen.Width = Math.Max(1, Raylib.GetRenderWidth());
            world.Screen.Height = Math.Max(1, Raylib.GetRenderHeight());
            var camera = Camera.Main ?? throw new InvalidOperationException("the scene has no main camera");
            _renderers ??= EngineObject.FindObjectsOfType<MeshRenderer>().Where(r => r.IsVisible).ToArray();
            DrawCalls = 0;
            Triangles = 0;
            var (r, g, b, a) = camera.BackgroundColor.ToBytes();
            Rlgl.ClearColor(r, g, b, a);
            Rlgl.ClearScreenBuffers();
            Rlgl.Viewport(0, 0, world.Screen.Width, world.Screen.Height);
            // Raylib keeps matrices column-major, the engine row-major: hand it the transposes.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.WorldToCameraMatrix));
            SetPlanes(camera.WorldToCameraMatrix * camera.ProjectionMatrix);
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            foreach (var renderer in _renderers)
            {
                if (!EngineObject.IsAlive(renderer) || renderer.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh || !EngineObject.IsAlive(mesh)
                    || mesh.Vertices.Length == 0 || gpu.MeshOf(mesh) is not { } uploaded) continue;
                var world4 = renderer.Transform.LocalToWorldMatrix;
                // The same test the renderer culls by: the part's box in world space against the view's six planes.
                if (Outside(Vector3.Transform(uploaded.Center, world4), WorldExtents(uploaded.Extents, world4))) continue;
                var model = Matrix4x4.Transpose(world4);
                var slots = renderer.SharedMaterials;
                for (var i = 0; i < uploaded.Parts.Length && i < slots.Length; i++)
                {
                    if (slots[i] is not { } slot || uploaded.Parts[i].VertexCount == 0) continue;
                    var part = uploaded.Parts[i];
                    var (cr, cg, cb, ca) = slot.Color.ToBytes();
                    plain.Maps[0].Color = new Raylib_cs.Color(cr, cg, cb, ca);
                    Raylib.DrawMesh(part, plain, model);
                    DrawCalls++;
                    Triangles += part.TriangleCount;
                }
            }
            Rlgl.DisableDepthTest();
        }

        // The six planes of the view volume, facing in, from the engine's row-vector view-projection matrix.
        private void SetPlanes(in Matrix4x4 m)
        {
            var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
            _planes[0] = w + x;
            _planes[1] = w - x;
            _planes[2] = w + y;
            _planes[3] = w - y;
            _planes[4] = w + z;
            _planes[5] = w - z;
        }

        private static Vector3 WorldExtents(Vector3 extents, in Matrix4x4 m) => new(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);

        private bool Outside(Vector3 center, Vector3 extents)
        {
            foreach (var plane in _planes)
            {
                var normal = new Vector3(plane.X, plane.Y, plane.Z);
                if (Vector3.Dot(normal, center) + plane.W + Vector3.Dot(Vector3.Abs(normal), extents) < 0) return true;
            }
            return false;
        }

        public unsafe void Dispose()
        {
            // The default material's shader is Raylib's own; only the material's map array is freed here.
            if (_material is { } material) Raylib.MemFree(material.Maps);
        }
    }
}
