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
        private readonly ViewVolume _view = new();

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
            _view.Set(camera.WorldToCameraMatrix * camera.ProjectionMatrix);
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            foreach (var renderer in _renderers)
            {
                if (!EngineObject.IsAlive(renderer) || renderer.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh || !EngineObject.IsAlive(mesh)
                    || mesh.Vertices.Length == 0 || gpu.MeshOf(mesh) is not { } uploaded) continue;
                var world4 = renderer.Transform.LocalToWorldMatrix;
                // The same test the renderer culls by: the part's box in world space against the view's six planes.
                if (_view.Excludes(Vector3.Transform(uploaded.Center, world4), ViewVolume.WorldExtents(uploaded.Extents, world4))) continue;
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

        public unsafe void Dispose()
        {
            // The default material's shader is Raylib's own; only the material's map array is freed here.
            if (_material is { } material) Raylib.MemFree(material.Maps);
        }
    }
}
