using System.Numerics;
using Raylib_cs;
using RaylibTexture = Raylib_cs.Texture2D;

namespace KalveroLens.Engine.Desktop;

/// <summary>
/// Draws what the scenes name beside meshes: line renderers as camera-facing ribbons, sprite renderers as quads on
/// their object's plane, particle systems as soft billboards, all depth-tested over the meshes without writing depth;
/// then lens flares, a glow and its ghosts over the view where their object shows.
/// </summary>
internal sealed class EffectsRenderer : IDisposable
{
    /// <summary>More live particles than this per system are not spawned (the software rasteriser pays per quad).</summary>
    public const int MaxParticles = 400;

    private readonly GpuResources _gpu;
    private readonly RaylibTexture _glow;
    private readonly Dictionary<ParticleSystem, ParticleState> _particles = new(ReferenceEqualityComparer.Instance);
    // Each camera sees a flare fade in and out on its own (the AR view and the orbit view look from different places).
    private readonly Dictionary<(LensFlare Flare, Camera Camera), float> _flareFade = new();
    private readonly List<ParticleSystem> _gone = new();
    private long _steppedFrame = -1;

    public EffectsRenderer(GpuResources gpu)
    {
        _gpu = gpu;
        // A round, soft-edged dot: the particles' and the flares' shape.
        var image = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _glow = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_glow, TextureFilter.Bilinear);
    }

    /// <summary>Quads handed to GL in the last frame (for the benchmark's report).</summary>
    public int Quads { get; private set; }

    public void BeginFrame() => Quads = 0;

    private readonly List<LineRenderer> _lines = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<ParticleSystem> _systems = new();
    private readonly List<LensFlare> _flares = new();
    private long _gatheredFrame = -1;

    // One pass over the scene's components a frame finds every effect, whichever camera draws first.
    private void Gather()
    {
        var frame = Time.FrameCount;
        if (frame == _gatheredFrame) return;
        _gatheredFrame = frame;
        _lines.Clear();
        _sprites.Clear();
        _systems.Clear();
        _flares.Clear();
        foreach (var behaviour in EngineObject.FindObjectsOfType<Behaviour>())
            switch (behaviour)
            {
                case LineRenderer line: _lines.Add(line); break;
                case SpriteRenderer sprite: _sprites.Add(sprite); break;
                case ParticleSystem system: _systems.Add(system); break;
                case LensFlare flare: _flares.Add(flare); break;
            }
    }

    /// <summary>Lines, sprites and particles in the camera's view; the camera's matrices are already set.</summary>
    public void DrawWorld(Camera camera, Vector3 eye)
    {
        Gather();
        StepParticles();
        var (lines, sprites, systems) = (_lines, _sprites, _systems);
        if (lines.Count == 0 && sprites.Count == 0 && systems.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        try
        {
            foreach (var line in lines)
                if (!line.IsDestroyed && line.IsVisible && camera.SeesLayer(line.SceneObject.Layer)) DrawLine(line, eye);
            foreach (var sprite in sprites)
                if (!sprite.IsDestroyed && sprite.IsVisible && camera.SeesLayer(sprite.SceneObject.Layer)) DrawSprite(sprite);
            Rlgl.DrawRenderBatchActive();
            foreach (var system in systems)
                if (!system.IsDestroyed && system.IsActiveAndEnabled && camera.SeesLayer(system.SceneObject.Layer) && _particles.TryGetValue(system, out var state))
                    DrawParticles(state, camera);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.SetTexture(0);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>The lens flares the camera sees, drawn over its view (pixel rectangle x, y, w, h) with additive light.</summary>
    public void DrawFlares(Camera camera, in Matrix4x4 viewProjection, int x, int y, int w, int h)
    {
        Gather();
        var flares = _flares;
        if (flares.Count == 0) return;
        var dt = Time.UnscaledDeltaTime;
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, w, h, 0, -1, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Additive);
        try
        {
            foreach (var flare in flares)
            {
                if (flare.IsDestroyed || !flare.IsActiveAndEnabled || !camera.SeesLayer(flare.SceneObject.Layer)) continue;
                var position = flare.Transform.Position;
                var clip = Vector4.Transform(new Vector4(position, 1), viewProjection);
                var visible = clip.W > 0 && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W
                    // A lamp flares towards where it shines: seen from behind its object, it does not.
                    && Vector3.Dot(flare.Transform.Forward, Vector3.Normalize(camera.Transform.Position - position)) > 0;
                var fade = _flareFade.GetValueOrDefault((flare, camera));
                fade = visible ? MathF.Min(1, fade + flare.FadeSpeed * dt) : MathF.Max(0, fade - flare.FadeSpeed * dt);
                if (flare.FadeSpeed <= 0) fade = visible ? 1 : 0;
                _flareFade[(flare, camera)] = fade;
                var brightness = flare.Brightness * fade;
                if (brightness <= 0.001f || clip.W <= 0) continue;
                var screen = new Vector2((clip.X / clip.W + 1) / 2 * w, (1 - clip.Y / clip.W) / 2 * h);
                DrawFlare(screen, new Vector2(w / 2f, h / 2f), MathF.Min(w, h), brightness, flare.Color);
            }
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.SetTexture(0);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(modelView);
            Rlgl.EnableBackfaceCulling();
        }
        foreach (var gone in _flareFade.Keys.Where(k => k.Flare.IsDestroyed || k.Camera.IsDestroyed).ToList()) _flareFade.Remove(gone);
    }

    // A bright core, a soft halo and faint ghosts on the line from the flare through the view's centre; brightness
    // beyond 1 only saturates, so a flare close by never washes over what is around it.
    private void DrawFlare(Vector2 at, Vector2 centre, float size, float brightness, Engine.Color colour)
    {
        var b = MathF.Min(brightness, 1f);
        Rlgl.SetTexture(_glow.Id);
        Rlgl.Begin(DrawMode.Quads);
        ScreenQuad(at, size * 0.025f * (0.6f + b), Tint(Engine.Color.White, 0.85f * MathF.Min(1, b * 1.5f)));
        ScreenQuad(at, size * 0.07f * (0.5f + b), Tint(colour, 0.3f * b));
        var axis = centre - at;
        (float Along, float Size, float Alpha)[] ghosts = [(0.5f, 0.03f, 0.18f), (1.2f, 0.05f, 0.12f), (1.6f, 0.02f, 0.2f), (2f, 0.07f, 0.08f)];
        foreach (var (along, ghost, alpha) in ghosts)
            ScreenQuad(at + axis * along, size * ghost * (0.5f + b), Tint(colour, alpha * b));
        Rlgl.End();
    }

    private void ScreenQuad(Vector2 c, float half, Raylib_cs.Color colour)
    {
        Quads++;
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(c.X - half, c.Y - half);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(c.X - half, c.Y + half);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(c.X + half, c.Y + half);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(c.X + half, c.Y - half);
    }

    private static Raylib_cs.Color Tint(Engine.Color colour, float alpha)
    {
        var (r, g, b, a) = (colour with { A = colour.A * Math.Clamp(alpha, 0, 1) }).ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    // A ribbon through the points, turned to the eye segment by segment, its width going from start to end width.
    private void DrawLine(LineRenderer line, Vector3 eye)
    {
        var count = line.PositionCount;
        if (count < 2) return;
        var points = line.GetPositions();
        if (!line.UseWorldSpace)
        {
            var model = line.Transform.LocalToWorldMatrix;
            for (var i = 0; i < points.Length; i++) points[i] = Vector3.Transform(points[i], model);
        }
        var total = 0f;
        for (var i = 1; i < count; i++) total += Vector3.Distance(points[i - 1], points[i]);
        if (total <= 0) return;
        var material = line.SharedMaterial;
        var colour = EngineObject.IsAlive(material) ? Tint(material!.Color, 1) : new Raylib_cs.Color(255, 255, 255, 255);
        var (texture, _) = _gpu.TextureOf(EngineObject.IsAlive(material) ? material!.MainTexture : null);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        var run = 0f;
        for (var i = 1; i < count; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            var length = Vector3.Distance(a, b);
            if (length <= 0) continue;
            var wa = MathX.Lerp(line.StartWidth, line.EndWidth, run / total) / 2;
            run += length;
            var wb = MathX.Lerp(line.StartWidth, line.EndWidth, run / total) / 2;
            var side = Vector3.Cross(b - a, eye - (a + b) / 2);
            if (side.LengthSquared() < 1e-12f) continue;
            side = Vector3.Normalize(side);
            Quads++;
            Rlgl.TexCoord2f(0, 0);
            Vertex(a - side * wa);
            Rlgl.TexCoord2f(0, 1);
            Vertex(a + side * wa);
            Rlgl.TexCoord2f(1, 1);
            Vertex(b + side * wb);
            Rlgl.TexCoord2f(1, 0);
            Vertex(b - side * wb);
        }
        Rlgl.End();
    }

    // The sprite's rectangle in its object's XY plane, its pivot on the object, PixelsPerUnit pixels to a unit.
    private void DrawSprite(SpriteRenderer renderer)
    {
        if (renderer.Sprite is not { } sprite || !EngineObject.IsAlive(sprite) || !EngineObject.IsAlive(sprite.Texture)) return;
        var size = new Vector2(sprite.Rect.Width, sprite.Rect.Height) / sprite.PixelsPerUnit;
        var min = -sprite.Pivot * size;
        var max = min + size;
        var model = renderer.Transform.LocalToWorldMatrix;
        var uv = sprite.UvRect;
        var (texture, topDown) = _gpu.TextureOf(sprite.Texture);
        float V(float v) => topDown ? 1 - v : v;
        var colour = Tint(renderer.Color, 1);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Quads++;
        Rlgl.TexCoord2f(uv.XMin, V(uv.YMin));
        Vertex(Vector3.Transform(new Vector3(min.X, min.Y, 0), model));
        Rlgl.TexCoord2f(uv.XMax, V(uv.YMin));
        Vertex(Vector3.Transform(new Vector3(max.X, min.Y, 0), model));
        Rlgl.TexCoord2f(uv.XMax, V(uv.YMax));
        Vertex(Vector3.Transform(new Vector3(max.X, max.Y, 0), model));
        Rlgl.TexCoord2f(uv.XMin, V(uv.YMax));
        Vertex(Vector3.Transform(new Vector3(min.X, max.Y, 0), model));
        Rlgl.End();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public Engine.Color Colour;
        public float Size;
    }

    private sealed class ParticleState(int seed)
    {
        public readonly List<Particle> Live = new();
        public readonly Random Random = new(seed);
        public float Owed;
        public float LastPlayTime;
    }

    /// <summary>The live particles of a system (for tests of what is drawn).</summary>
    internal int LiveParticles(ParticleSystem system) => _particles.TryGetValue(system, out var s) ? s.Live.Count : 0;

    // Once a frame, whichever camera draws first: particles are born at their system with its start settings, move by
    // their start velocity plus the velocity-over-lifetime curves, and die at the end of their lifetime.
    private void StepParticles()
    {
        var frame = Time.FrameCount;
        if (frame == _steppedFrame) return;
        _steppedFrame = frame;
        var dt = Time.DeltaTime;
        var systems = _systems;
        _gone.Clear();
        foreach (var known in _particles.Keys)
            if (known.IsDestroyed || !known.IsActiveAndEnabled) _gone.Add(known);
        foreach (var system in _gone) _particles.Remove(system);
        foreach (var system in systems)
        {
            if (system.IsDestroyed || !system.IsActiveAndEnabled) continue;
            if (!_particles.TryGetValue(system, out var state)) _particles[system] = state = new ParticleState(system.InstanceId);
            var live = state.Live;
            var module = system.VelocityOverLifetime;
            for (var i = live.Count - 1; i >= 0; i--)
            {
                var p = live[i];
                p.Age += dt;
                if (p.Age >= p.Lifetime)
                {
                    live.RemoveAt(i);
                    continue;
                }
                var velocity = p.Velocity;
                if (module.Enabled)
                {
                    var t = p.Age / p.Lifetime;
                    velocity += Vector3.Transform(new Vector3(module.X.Evaluate(t), module.Y.Evaluate(t), module.Z.Evaluate(t)), system.Transform.Rotation) * system.Transform.LossyScale.Y;
                }
                p.Position += velocity * dt;
                live[i] = p;
            }
            // A new play starts a fresh emission.
            if (system.PlayTime < state.LastPlayTime) state.Owed = 0;
            state.LastPlayTime = system.PlayTime;
            if (!system.IsPlaying || !system.EmissionEnabled || system.EmissionRate <= 0 || system.StartLifetime <= 0) continue;
            state.Owed += system.EmissionRate * dt;
            var scale = system.Transform.LossyScale.Y;
            var forward = system.Transform.Forward;
            while (state.Owed >= 1)
            {
                state.Owed -= 1;
                if (live.Count >= MaxParticles) continue;
                // A narrow cone about the object's forward axis.
                var spread = new Vector3((float)state.Random.NextDouble() - 0.5f, (float)state.Random.NextDouble() - 0.5f, (float)state.Random.NextDouble() - 0.5f) * 0.35f;
                var direction = Vector3.Normalize(forward + spread);
                live.Add(new Particle
                {
                    Position = system.Transform.Position,
                    Velocity = direction * system.StartSpeed * scale,
                    Age = (float)state.Random.NextDouble() * dt,
                    Lifetime = system.StartLifetime * (0.8f + 0.4f * (float)state.Random.NextDouble()),
                    Colour = system.StartColor,
                    Size = system.StartSize * scale
                });
            }
        }
    }

    // Soft dots facing the camera, growing and fading out over their life; the system's start colour of this frame
    // tints the ones born since it changed, as a colour fade shows in the stream.
    private void DrawParticles(ParticleState state, Camera camera)
    {
        if (state.Live.Count == 0) return;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        Rlgl.SetTexture(_glow.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var p in state.Live)
        {
            var t = p.Age / p.Lifetime;
            var half = p.Size * (0.5f + 0.5f * t);
            var colour = Tint(p.Colour, (1 - t) * MathF.Min(1, t * 8 + 0.2f));
            var r = right * half;
            var u = up * half;
            Quads++;
            Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
            Rlgl.TexCoord2f(0, 0);
            Vertex(p.Position - r + u);
            Rlgl.TexCoord2f(0, 1);
            Vertex(p.Position - r - u);
            Rlgl.TexCoord2f(1, 1);
            Vertex(p.Position + r - u);
            Rlgl.TexCoord2f(1, 0);
            Vertex(p.Position + r + u);
        }
        Rlgl.End();
    }

    public void Dispose() => Raylib.UnloadTexture(_glow);
}
