using System.Numerics;
using Raylib_cs;
using RaylibMesh = Raylib_cs.Mesh;
using RaylibTexture = Raylib_cs.Texture2D;

namespace KalveroLens.Engine.Desktop;

/// <summary>
/// Draws the enabled cameras: those with a target texture first, then those of the screen, each by depth. Opaque draws
/// go first sorted by queue, material and mesh; transparent ones (queue 3000 and up, or colour alpha below 1) after
/// them, back to front, without writing depth. Neighbouring small meshes with the same material go out as one batch.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    public const int TransparentQueue = 3000;

    private readonly struct DrawItem(MeshDraw draw, Engine.Material material, int variant, float distance, int order)
    {
        public readonly MeshDraw Draw = draw;
        public readonly Engine.Material Material = material;
        public readonly int Variant = variant;
        public readonly float Distance = distance;
        /// <summary>Position in the scene's renderer order; ties in the sorts fall back to it so batches stay stable.</summary>
        public readonly int Order = order;
        public RaylibMesh Part => Draw.Mesh.Parts[Draw.Part];
    }

    private static readonly Comparison<DrawItem> OpaqueOrder = static (a, b) =>
    {
        var c = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
        if (c == 0) c = a.Variant.CompareTo(b.Variant);
        if (c == 0) c = a.Material.InstanceId.CompareTo(b.Material.InstanceId);
        if (c == 0) c = a.Part.VaoId.CompareTo(b.Part.VaoId);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    private static readonly Comparison<DrawItem> BackToFront = static (a, b) =>
    {
        var c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    private readonly GpuResources _gpu;
    private readonly LitShader[] _shaders;
    private readonly DynamicBatches _batches = new();
    private readonly EffectsRenderer _effects;
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly List<DrawRun> _runs = new();
    private readonly Dictionary<int, int> _batchOrdinals = new();
    private BatchCandidate[] _candidates = Array.Empty<BatchCandidate>();
    private MeshDraw[] _members = Array.Empty<MeshDraw>();
    private int _shaderPass;

    public SceneRenderer(GpuResources gpu)
    {
        _gpu = gpu;
        _effects = new EffectsRenderer(gpu);
        _shaders = new LitShader[LitShader.AllVariants + 1];
        for (var variant = 0; variant < _shaders.Length; variant++) _shaders[variant] = new LitShader(variant);
    }

    /// <summary>Draw calls issued in the last frame (for the benchmark's report).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Triangles handed to GL in the last frame (for the benchmark's report).</summary>
    public long Triangles { get; private set; }

    /// <summary>Draws every enabled camera; screen cameras into the back buffer of the given size in pixels.</summary>
    public void RenderAll()
    {
        DrawCalls = 0;
        Triangles = 0;
        _effects.BeginFrame();
        SmoothRegion = default;
        var cameras = Camera.InDrawOrder();
        foreach (var camera in cameras)
            if (camera.TargetTexture is { } t && EngineObject.IsAlive(t)) RenderCamera(camera);
        foreach (var camera in cameras)
            if (camera.TargetTexture is not { } t || !EngineObject.IsAlive(t)) RenderCamera(camera);
        _batches.EndFrame();
    }

    /// <summary>Where the screen cameras drew reflective surfaces in the last frame: the part whose edges are smoothed.</summary>
    public PixelRegion SmoothRegion { get; private set; }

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
        var viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        var eye = camera.Transform.Position;

        // Meshes upload (and bind and unbind their arrays) here, before any draw state is set.
        Collect(camera, eye, viewProjection);
        PrepareEnvironment();
        _opaque.Sort(OpaqueOrder);
        _transparent.Sort(BackToFront);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _batchOrdinals.Clear();
        _shaderPass++;
        try
        {
            DrawList(camera, _opaque, viewProjection, eye);
            Rlgl.DisableDepthMask();
            DrawList(camera, _transparent, viewProjection, eye);
        }
        finally
        {
            Rlgl.ActiveTextureSlot(LitShader.EnvironmentSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableVertexBufferElement();
            Rlgl.DisableShader();
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
        }
        _effects.DrawWorld(camera, eye);
        _effects.DrawFlares(camera, viewProjection, x, y, w, h);
        Rlgl.DisableDepthTest();
    }

    /// <summary>Effect quads (lines, sprites, particles, flares) of the last frame, for the benchmark's report.</summary>
    public int EffectQuads => _effects.Quads;

    private void Collect(Camera camera, Vector3 eye, in Matrix4x4 viewProjection)
    {
        _opaque.Clear();
        _transparent.Clear();
        _probe = null;
        var order = 0;
        _view.Set(viewProjection);
        foreach (var renderer in EngineObject.FindObjectsOfType<MeshRenderer>())
        {
            if (!renderer.IsVisible || !camera.SeesLayer(renderer.SceneObject.Layer)) continue;
            var mesh = renderer.GetComponent<MeshFilter>()?.SharedMesh;
            if (!EngineObject.IsAlive(mesh) || mesh!.Vertices.Length == 0) continue;
            var gpu = _gpu.MeshOf(mesh);
            if (gpu is null) continue;
            var slots = renderer.SharedMaterials;
            var model = renderer.Transform.LocalToWorldMatrix;
            var center = Vector3.Transform(gpu.Center, model);
            // What lies wholly outside the camera's view is not submitted: the software rasteriser pays per vertex.
            if (_view.Excludes(center, ViewVolume.WorldExtents(gpu.Extents, model))) continue;
            var distance = Vector3.DistanceSquared(eye, center);
            ReflectionProbe? probe = null;
            var probeLooked = false;
            for (var i = 0; i < gpu.Parts.Length && i < slots.Length; i++)
            {
                var material = slots[i];
                if (!EngineObject.IsAlive(material) || gpu.Parts[i].VertexCount == 0) continue;
                var variant = (material!.MainTexture is null ? 0 : LitShader.Textured) | (gpu.Parts[i].Colors != null ? LitShader.VertexColored : 0);
                if (Reflects(material))
                {
                    if (!probeLooked) probe = ReflectionProbe.For(center, renderer.SceneObject.Layer);
                    probeLooked = true;
                    if (probe is not null)
                    {
                        // One panorama per camera pass: the first probe found lights every reflective surface in a probe.
                        _probe ??= probe;
                        if (RenderFeatures.ImageBasedLighting) variant |= LitShader.Reflective;
                        // The reflective content is the car: its edges are the ones smoothed.
                        if (camera.TargetTexture is null) SmoothRegion = SmoothRegion.Union(ScreenBounds(camera, center, ViewVolume.WorldExtents(gpu.Extents, model), viewProjection));
                    }
                }
                var item = new DrawItem(new MeshDraw(gpu, i, model), material, variant, distance, order++);
                if (material.RenderQueue >= TransparentQueue || material.Color.A < 1f) _transparent.Add(item);
                else _opaque.Add(item);
            }
        }
    }

    // The pixels a box covers on the camera's rectangle; all of it when a corner lies behind the camera.
    private static PixelRegion ScreenBounds(Camera camera, Vector3 center, Vector3 extents, in Matrix4x4 viewProjection)
    {
        var rect = camera.PixelRect;
        var all = new PixelRegion((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var corner = 0; corner < 8; corner++)
        {
            var offset = new Vector3((corner & 1) == 0 ? -extents.X : extents.X, (corner & 2) == 0 ? -extents.Y : extents.Y, (corner & 4) == 0 ? -extents.Z : extents.Z);
            var clip = Vector4.Transform(new Vector4(center + offset, 1), viewProjection);
            if (clip.W <= 0.001f) return all;
            var x = clip.X / clip.W;
            var y = clip.Y / clip.W;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }
        var left = Math.Clamp(rect.X + (minX * 0.5f + 0.5f) * rect.Width, rect.X, rect.X + rect.Width);
        var right = Math.Clamp(rect.X + (maxX * 0.5f + 0.5f) * rect.Width, rect.X, rect.X + rect.Width);
        var bottom = Math.Clamp(rect.Y + (minY * 0.5f + 0.5f) * rect.Height, rect.Y, rect.Y + rect.Height);
        var top = Math.Clamp(rect.Y + (maxY * 0.5f + 0.5f) * rect.Height, rect.Y, rect.Y + rect.Height);
        return new PixelRegion((int)MathF.Floor(left), (int)MathF.Floor(bottom), (int)MathF.Ceiling(right - left) + 1, (int)MathF.Ceiling(top - bottom) + 1);
    }

    private readonly ViewVolume _view = new();

    private void DrawList(Camera camera, List<DrawItem> items, in Matrix4x4 viewProjection, Vector3 eye)
    {
        if (_candidates.Length < items.Count) _candidates = new BatchCandidate[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            var part = items[i].Part;
            // A pattern anchored to the session is placed per plane, so its draws cannot share a batch's vertices.
            var batchable = part.Indices != null && !AnchorsPattern(items[i].Material);
            _candidates[i] = new BatchCandidate(items[i].Variant, items[i].Material.InstanceId, part.VertexCount, batchable);
        }
        DrawBatching.Plan(_candidates.AsSpan(0, items.Count), _runs);

        LitShader? shader = null;
        Engine.Material? current = null;
        var currentVersion = -1;
        foreach (var run in _runs)
        {
            var first = items[run.Start];
            if (!ReferenceEquals(_shaders[first.Variant], shader))
            {
                shader = _shaders[first.Variant];
                shader.Begin();
                // Uniforms belong to each program: a variant gets the camera's lights the first time it is used.
                if (shader.ScenePass != _shaderPass)
                {
                    shader.SetScene(eye, RenderSettings.AmbientLight, Light.AllLights, RenderSettings.Exposure, camera.Tint);
                    if ((shader.Variant & LitShader.Reflective) != 0) BindEnvironment(shader);
                }
                shader.ScenePass = _shaderPass;
                current = null;
            }
            if (!ReferenceEquals(first.Material, current) || first.Material.Version != currentVersion)
            {
                current = first.Material;
                currentVersion = current.Version;
                Apply(shader, current);
            }
            if (run.Count == 1) DrawSingle(shader, first.Draw, viewProjection, first.Material);
            else DrawBatch(shader, camera, items, run, viewProjection);
            DrawCalls++;
        }
    }

    private void DrawSingle(LitShader shader, in MeshDraw draw, in Matrix4x4 viewProjection, Engine.Material material)
    {
        var part = draw.Mesh.Parts[draw.Part];
        shader.SetUvOffset(AnchorsPattern(material) ? PatternOffset(draw.Model, ShaderGlobals.GetGlobalVector(CenterOffset), material.GetFloat(PatternTile)) : Vector2.Zero);
        Triangles += part.TriangleCount;
        shader.SetTransform(draw.Model, viewProjection);
        Rlgl.EnableVertexArray(part.VaoId);
        if (part.Indices != null) Rlgl.DrawVertexArrayElements(0, part.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, part.VertexCount);
    }

    private void DrawBatch(LitShader shader, Camera camera, List<DrawItem> items, DrawRun run, in Matrix4x4 viewProjection)
    {
        if (_members.Length < run.Count) _members = new MeshDraw[run.Count];
        for (var i = 0; i < run.Count; i++) _members[i] = items[run.Start + i].Draw;
        var material = items[run.Start].Material.InstanceId;
        var ordinal = _batchOrdinals.GetValueOrDefault(material);
        _batchOrdinals[material] = ordinal + 1;
        var indexCount = _batches.Bind((camera.InstanceId, material, ordinal), _members.AsSpan(0, run.Count));
        // Batched vertices are already in world space.
        shader.SetTransform(Matrix4x4.Identity, viewProjection);
        shader.SetUvOffset(Vector2.Zero);
        Rlgl.DrawVertexArrayElements(0, indexCount, null);
        Triangles += indexCount / 3;
    }

    private void Apply(LitShader shader, Engine.Material material)
    {
        // Fetching the texture may upload it, which unbinds whatever texture was bound; bind after.
        var (texture, topDown) = _gpu.TextureOf(material.MainTexture);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture.Id);
        var specular = material.HasProperty("_SpecColor") ? material.GetColor("_SpecColor").ToVector4() : Vector4.Zero;
        var shininess = material.HasProperty("_Shininess") ? material.GetFloat("_Shininess") : 0.078125f;
        var unlit = material.ShaderName.Contains("Unlit", StringComparison.OrdinalIgnoreCase);
        var colour = material.ShaderName != Engine.Material.DepthMaskShader;
        Rlgl.ColorMask(colour, colour, colour, colour);
        var glow = material.HasProperty("_EmissionColor") ? material.GetColor("_EmissionColor") : Color.Black;
        shader.SetMaterial(ColourOf(material), specular, shininess, new Vector3(glow.R, glow.G, glow.B), topDown, unlit);
        shader.SetSurface(material.GetFloat("_Metallic"), material.HasProperty("_Roughness") ? material.GetFloat("_Roughness") : 0.5f, material.GetFloat("_ClearCoat"));
    }

    /// <summary>Lit materials that say how metallic or rough they are take their light from a probe's panorama.</summary>
    private static bool Reflects(Engine.Material material) =>
        (material.HasProperty("_Roughness") || material.HasProperty("_Metallic"))
        && !material.ShaderName.Contains("Unlit", StringComparison.OrdinalIgnoreCase) && material.ShaderName != Engine.Material.DepthMaskShader;

    private ReflectionProbe? _probe;
    private RaylibTexture _environment;
    private Vector3[] _ambientCube = FlatAmbient;
    private static readonly Vector3[] FlatAmbient = Enumerable.Repeat(new Vector3(0.5f), 6).ToArray();

    // Uploading the panorama (and making its levels) binds textures, so it happens before any draw state is set.
    private void PrepareEnvironment()
    {
        if (_probe?.Texture is not { } texture) return;
        // Worked out before the upload, which may drop the pixels.
        _ambientCube = ReflectionProbe.AmbientCubeOf(texture) ?? FlatAmbient;
        _environment = _gpu.TextureOf(texture).Texture;
    }

    private void BindEnvironment(LitShader shader)
    {
        if (_probe is null) return;
        Rlgl.ActiveTextureSlot(LitShader.EnvironmentSlot);
        Rlgl.EnableTexture(_environment.Id);
        Rlgl.ActiveTextureSlot(0);
        var frame = _probe.Frame is { } f && EngineObject.IsAlive(f) ? f.Rotation : Quaternion.Identity;
        var levels = Math.Max(1, _environment.Mipmaps - 1);
        shader.SetEnvironment(levels, new Vector2(_probe.Intensity * _probe.SpecularScale, _probe.Intensity * _probe.DiffuseScale),
            Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(frame)), _ambientCube);
    }

    /// <summary>The AR plane shader fades its planes by the overall alpha the AR scene sets each frame.</summary>
    internal static Vector4 ColourOf(Engine.Material material)
    {
        var colour = material.Color.ToVector4();
        if (material.ShaderName != PlaneShader) return colour;
        var alpha = material.HasProperty(OverallAlpha) ? material.GetFloat(OverallAlpha)
            : ShaderGlobals.HasGlobalFloat(OverallAlpha) ? ShaderGlobals.GetGlobalFloat(OverallAlpha) : 1f;
        colour.W *= Math.Clamp(alpha, 0, 1);
        return colour;
    }

    private const string PlaneShader = "Unlit/AR Plane";
    private const string OverallAlpha = "_OverallAlpha";
    private const string CenterOffset = "_CenterOffset";
    private const string PatternTile = "_PatternTile";

    // Plane materials that say how large their pattern's tile is lay it out from the session's centre, which the AR
    // scene sets each frame, so the dots keep their place on the floor as planes grow and line up from plane to plane.
    private static bool AnchorsPattern(Engine.Material material) =>
        material.ShaderName == PlaneShader && material.HasProperty(PatternTile) && material.GetFloat(PatternTile) > 0 && ShaderGlobals.HasGlobalVector(CenterOffset);

    /// <summary>
    /// The texture shift that puts a pattern tile's corner at <paramref name="centre"/> (a world point) seen in the
    /// plane of <paramref name="model"/>, whose mesh has texture coordinates of its local X and Z over <paramref name="tile"/>.
    /// </summary>
    internal static Vector2 PatternOffset(in Matrix4x4 model, Vector4 centre, float tile)
    {
        if (!Matrix4x4.Invert(model, out var inverse)) return Vector2.Zero;
        var local = Vector3.Transform(new Vector3(centre.X, centre.Y, centre.Z), inverse);
        return new Vector2(-local.X / tile, -local.Z / tile);
    }

    public void Dispose()
    {
        _batches.Dispose();
        _effects.Dispose();
        foreach (var shader in _shaders) shader.Dispose();
    }
}
