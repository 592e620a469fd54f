using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace KalveroLens.Engine.Desktop;

/// <summary>
/// The frame benchmark's yardstick: the scene's mesh renderers drawn the plain way, in a window of its own — one draw
/// per renderer and material slot (Raylib's DrawMesh) with one lit shader, in scene order, without sorting or batching.
/// </summary>
public static class PlainDrawLoop
{
    public sealed record Result(IReadOnlyList<double> FrameMilliseconds, int DrawCalls, long Triangles);

    /// <summary>Draws <paramref name="frames"/> frames through the main camera; null when no window opens.</summary>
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
            using var shader = new LitShader(0);
            // Raylib's own default names ("mvp", "matModel", "matNormal", "texture0") are the shader's, so DrawMesh feeds it.
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader.Shader;
            unsafe
            {
                material.Maps[0].Texture = gpu.WhiteTexture;
            }
            world.Screen.Width = Math.Max(1, Raylib.GetRenderWidth());
            world.Screen.Height = Math.Max(1, Raylib.GetRenderHeight());
            var camera = Camera.Main ?? throw new InvalidOperationException("the scene has no main camera");
            var renderers = EngineObject.FindObjectsOfType<MeshRenderer>().Where(r => r.IsVisible).ToArray();
            var times = new List<double>(frames);
            var drawCalls = 0;
            var triangles = 0L;
            var clock = Stopwatch.StartNew();
            for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
            {
                var start = clock.Elapsed.TotalMilliseconds;
                drawCalls = 0;
                triangles = 0;
                Raylib.BeginDrawing();
                var (r, g, b, a) = camera.BackgroundColor.ToBytes();
                Rlgl.ClearColor(r, g, b, a);
                Rlgl.ClearScreenBuffers();
                Rlgl.Viewport(0, 0, world.Screen.Width, world.Screen.Height);
                // Raylib keeps matrices column-major, the engine row-major: hand it the transposes.
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.WorldToCameraMatrix));
                Rlgl.EnableDepthTest();
                Rlgl.EnableBackfaceCulling();
                shader.Begin();
                shader.SetScene(camera.Transform.Position, RenderSettings.AmbientLight, Light.AllLights);
                foreach (var renderer in renderers)
                {
                    if (renderer.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh || gpu.MeshOf(mesh) is not { } uploaded) continue;
                    var model = Matrix4x4.Transpose(renderer.Transform.LocalToWorldMatrix);
                    var slots = renderer.SharedMaterials;
                    for (var i = 0; i < uploaded.Parts.Length && i < slots.Length; i++)
                    {
                        if (slots[i] is not { } slot) continue;
                        var part = uploaded.Parts[i];
                        var specular = slot.HasProperty("_SpecColor") ? slot.GetColor("_SpecColor").ToVector4() : Vector4.Zero;
                        var shininess = slot.HasProperty("_Shininess") ? slot.GetFloat("_Shininess") : 0.078125f;
                        shader.SetMaterial(slot.Color.ToVector4(), specular, shininess, false, false);
                        Raylib.DrawMesh(part, material, model);
                        drawCalls++;
                        triangles += part.TriangleCount;
                    }
                }
                Rlgl.DisableDepthTest();
                Raylib.EndDrawing();
                times.Add(clock.Elapsed.TotalMilliseconds - start);
            }
            // The shader belongs to the lit shader above; only the material's own map array is freed here.
            unsafe
            {
                Raylib.MemFree(material.Maps);
            }
            return new Result(times, drawCalls, triangles);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
