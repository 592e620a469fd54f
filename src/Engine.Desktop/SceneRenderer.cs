using System.Numerics;
using Raylib_cs;
using RaylibMaterial = Raylib_cs.Material;
using RaylibMesh = Raylib_cs.Mesh;

namespace KalveroLens.Engine.Desktop;

/// <summary>
/// Draws the enabled cameras: those with a target texture first, then those of the screen, each by depth. Opaque draws
/// go first sorted by queue and material; transparent ones (queue 3000 and up, or colour alpha below 1) after them,
/// back to front, without writing depth.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    public const int TransparentQueue = 3000;

    private readonly struct DrawItem(RaylibMesh part, Engine.Material material, Matrix4x4 model, float distance)
    {
        public readonly RaylibMesh Part = part;
        public readonly Engine.Material Material = material;
        public readonly Matrix4x4 Model = model;
        public readonly float Distance = distance;
    }

    private readonly GpuResources _gpu;
    private readonly LitShader _shader;
    private RaylibMaterial _material;
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();

    public SceneRenderer(GpuResources gpu)
    {
        _gpu = gpu;
        _shader = new LitShader();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
    }

    /// <summary>Draw calls issued in the last frame (for the benchmark's report).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draws every enabled camera; screen cameras into the back buffer of the given size in pixels.</summary>
    public void RenderAll()
    {
        DrawCalls = 0;
        var cameras = Camera.InDrawOrder();
        foreach (var camera in cameras)
            if (camera.TargetTexture is { } t && EngineObject.IsAlive(t)) RenderCamera(camera);
        foreach (var camera in cameras)
            if (camera.TargetTexture is not { } t || !EngineObject.IsAlive(t)) RenderCamera(camera);
    }

    public void RenderCamera(Camera camera)
    {
        if (camera.IsDestroyed) return;
        var target = camera.TargetTexture is { } t && EngineObject.IsAlive(t) ? t : null;
        Rlgl.DrawRenderBatchActive();
        if (target is not null) Raylib.BeginTextureMode(_gpu.TargetOf(target).Target);
        try
        {
            DrawInto(camera);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            if (target is not null) Raylib.EndTextureMode();
        }
    }

    private void DrawInto(Camera camera)
    {
        var rect = camera.PixelRect;
        int x = (int)MathF.Round(rect.X), y = (int)MathF.Round(rect.Y), w = (int)MathF.Round(rect.Width), h = (int)MathF.Round(rect.Height);
        if (w <= 0 || h <= 0) return;
        Rlgl.Viewport(x, y, w, h);
        if (camera.ClearFlags != CameraClearFlags.Nothing)
        {
            // The scissor keeps a camera that covers part of the target from clearing the rest.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            if (camera.ClearFlags == CameraClearFlags.SolidColor)
            {
                var (r, g, b, a) = camera.BackgroundColor.ToBytes();
                Rlgl.ClearColor(r, g, b, a);
                Rlgl.ClearScreenBuffers();
            }
            else
            {
                GlNative.ClearDepth();
            }
            Rlgl.DisableScissorTest();
        }

        // Raylib keeps matrices column-major, the engine row-major: hand it the transposes.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        var eye = camera.Transform.Position;
        _shader.SetScene(eye, RenderSettings.AmbientLight, Light.AllLights);

        Collect(camera, eye);
        _opaque.Sort(static (a, b) =>
        {
            var byQueue = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
            return byQueue != 0 ? byQueue : a.Material.InstanceId.CompareTo(b.Material.InstanceId);
        });
        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        DrawList(_opaque);
        Rlgl.DisableDepthMask();
        DrawList(_transparent);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    private void Collect(Camera camera, Vector3 eye)
    {
        _opaque.Clear();
        _transparent.Clear();
        foreach (var renderer in EngineObject.FindObjectsOfType<MeshRenderer>())
        {
            if (!renderer.IsVisible || !camera.SeesLayer(renderer.SceneObject.Layer)) continue;
            var mesh = renderer.GetComponent<MeshFilter>()?.SharedMesh;
            if (!EngineObject.IsAlive(mesh) || mesh!.Vertices.Length == 0) continue;
            var gpu = _gpu.MeshOf(mesh);
            if (gpu is null) continue;
            var slots = renderer.SharedMaterials;
            var model = renderer.Transform.LocalToWorldMatrix;
            var (min, max) = mesh.Bounds;
            var distance = Vector3.DistanceSquared(eye, Vector3.Transform((min + max) / 2, model));
            for (var i = 0; i < gpu.Parts.Length && i < slots.Length; i++)
            {
                var material = slots[i];
                if (!EngineObject.IsAlive(material) || gpu.Parts[i].VertexCount == 0) continue;
                var item = new DrawItem(gpu.Parts[i], material!, model, distance);
                if (material!.RenderQueue >= TransparentQueue || material.Color.A < 1f) _transparent.Add(item);
                else _opaque.Add(item);
            }
        }
    }

    private void DrawList(List<DrawItem> items)
    {
        Engine.Material? current = null;
        var currentVersion = -1;
        foreach (var item in items)
        {
            if (!ReferenceEquals(item.Material, current) || item.Material.Version != currentVersion)
            {
                current = item.Material;
                currentVersion = current.Version;
                Apply(current);
            }
            Raylib.DrawMesh(item.Part, _material, Matrix4x4.Transpose(item.Model));
            DrawCalls++;
        }
    }

    private void Apply(Engine.Material material)
    {
        var (texture, topDown) = _gpu.TextureOf(material.MainTexture);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        var specular = material.HasProperty("_SpecColor") ? material.GetColor("_SpecColor").ToVector4() : Vector4.Zero;
        var shininess = material.HasProperty("_Shininess") ? material.GetFloat("_Shininess") : 0.078125f;
        var unlit = material.ShaderName.Contains("Unlit", StringComparison.OrdinalIgnoreCase);
        _shader.SetMaterial(material.Color.ToVector4(), specular, shininess, topDown, unlit);
    }

    public void Dispose()
    {
        // The default material's maps belong to Raylib; only the shader is ours.
        _shader.Dispose();
    }
}
