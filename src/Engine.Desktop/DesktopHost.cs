using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace KalveroLens.Engine.Desktop;

/// <summary>
/// Runs a world in a native window: feeds input and screen facts before each frame, steps the world once per drawn
/// frame, draws its cameras and then the overlay painters in the world's Render event, and plays its audio.
/// The host owns the world: when the loop ends it quits the world (if nothing else did) and disposes it.
/// </summary>
public sealed class DesktopHost : IGraphicsBackend
{
    private readonly World _world;
    private readonly HostOptions _options;
    private readonly RaylibInput _input = new();
    private readonly Stopwatch _clock = new();
    private GpuResources? _gpu;
    private SceneRenderer? _renderer;
    private EdgeSmoothing? _smoothing;
    private RaylibAudioDevice? _audio;
    private bool _frameOpen;
    private int _appliedFrameRate = int.MinValue;
    private float _deltaTime;
    private PlainDrawLoop.Drawer? _plain;
    private double _renderStart, _sceneEnd, _overlaysEnd;

    public DesktopHost(World world, HostOptions? options = null)
    {
        _world = world;
        _options = options ?? new HostOptions();
    }

    /// <summary>The host whose loop is running, for code that paints or captures outside a painter.</summary>
    public static DesktopHost? Current { get; private set; }

    /// <summary>The GPU copies of meshes and textures while the window is open; overlay painters draw textures through it.</summary>
    internal GpuResources? Gpu => _gpu;

    /// <summary>2D painters called after the cameras each frame (the UI plugs in here).</summary>
    public OverlayPainters Overlays { get; } = new();

    /// <summary>Once the window is open, before the first frame.</summary>
    public event Action? Opened;

    /// <summary>When the loop has ended and the world is gone, while the window and its GL context still exist.</summary>
    public event Action? Closing;

    /// <summary>After each frame is shown: the frame's wall time in seconds (input, step, draw and present).</summary>
    public event Action<double>? FrameCompleted;

    /// <summary>Draw calls of the last frame's cameras.</summary>
    public int LastDrawCalls => _renderer?.DrawCalls ?? 0;

    /// <summary>Triangles submitted by the last frame's cameras.</summary>
    public long LastTriangles => _renderer?.Triangles ?? 0;

    /// <summary>Draw calls and triangles of the last plain frame (see <see cref="RunPlainFrames"/>).</summary>
    public (int DrawCalls, long Triangles) LastPlainFrame => _plain is null ? (0, 0) : (_plain.DrawCalls, _plain.Triangles);

    /// <summary>Where the last frame's time went, for the frame benchmarks' profile.</summary>
    public FrameSections LastSections { get; private set; }

    /// <summary>
    /// The frame benchmarks' yardstick: <paramref name="count"/> plain frames (see <see cref="PlainDrawLoop"/>) run
    /// right after the current frame, before the next step, with no input, logic or overlays in them; each frame's
    /// wall time (draw and present) in milliseconds is added to <paramref name="times"/>. Called between blocks of the
    /// app's frames, it alternates the two in the same window.
    /// </summary>
    public void RunPlainFrames(int count, List<double> times)
    {
        if (_gpu is null) throw new InvalidOperationException("the window is not open");
        _plainBlock = (count, times);
    }

    private (int Count, List<double> Times)? _plainBlock;

    private void RunPlainBlock(int count, List<double> times)
    {
        _plain ??= new PlainDrawLoop.Drawer(_gpu!);
        // What is visible is read again at each block: the view may have changed since the last.
        _plain.Enabled = true;
        for (var i = 0; i < count && !Raylib.WindowShouldClose(); i++)
        {
            var start = _clock.Elapsed.TotalSeconds;
            Raylib.BeginDrawing();
            _plain.Draw(_world);
            Raylib.EndDrawing();
            times.Add((_clock.Elapsed.TotalSeconds - start) * 1000);
        }
        _plain.Enabled = false;
    }

    /// <summary>Opens the window and runs until it closes, the app quits or the frame count is reached; 0 on success.</summary>
    public int Run()
    {
        var flags = ConfigFlags.HighDpiWindow;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        if (_options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        X11Connection.KeepOpen();
        Raylib.InitWindow(_options.Width, _options.Height, _world.App.ProductName);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window (is a display available?).");
            _world.Dispose();
            return 1;
        }
        // Escape is the phone's back button here, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);

        var exitCode = 0;
        var opened = false;
        var previousBackend = GraphicsBackend.Current;
        var previousAudio = AudioOutput.Device;
        try
        {
            _gpu = new GpuResources();
            _renderer = new SceneRenderer(_gpu);
            _smoothing = new EdgeSmoothing();
            if (_options.Audio) _audio = RaylibAudioDevice.TryOpen();
            if (_audio is not null) AudioOutput.Device = _audio;
            GraphicsBackend.Current = this;
            Current = this;
            opened = true;
            Opened?.Invoke();
            _world.Render += OnRender;
            exitCode = Loop();
        }
        finally
        {
            _world.Render -= OnRender;
            if (!_world.App.IsQuitting) _world.Quit();
            // Destroying the world's objects frees their GPU copies, so it happens while the window is still open.
            _world.Dispose();
            GraphicsBackend.Current = previousBackend;
            AudioOutput.Device = previousAudio;
            Current = null;
            if (opened) Closing?.Invoke();
            _renderer?.Dispose();
            _smoothing?.Dispose();
            _plain?.Dispose();
            _gpu?.Dispose();
            _audio?.Dispose();
            _input.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    private int Loop()
    {
        var frames = 0;
        _clock.Start();
        var last = _clock.Elapsed.TotalSeconds;
        _deltaTime = 1f / Math.Max(1, _options.TargetFrameRate);
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                _world.Quit();
                return 0;
            }
            var frameStart = _clock.Elapsed.TotalSeconds;
            _renderStart = _sceneEnd = _overlaysEnd = 0;
            ApplyFrameRate();
            UpdateScreen();
            _input.Feed(_world.Input, frameStart);
            _frameOpen = false;
            _world.Step(_deltaTime);
            var stepEnd = _clock.Elapsed.TotalSeconds;
            if (!_frameOpen) BeginFrame();
            frames++;
            var lastFrame = _options.Frames is { } limit && frames >= limit;
            var status = 0;
            if (lastFrame && _options.ScreenshotPath is { } path && !SaveScreenshot(path)) status = 1;
            _audio?.Pump();
            Raylib.EndDrawing();
            _gpu?.GiveBackFreedMemory();
            var now = _clock.Elapsed.TotalSeconds;
            if (_renderStart == 0) _renderStart = _sceneEnd = _overlaysEnd = stepEnd;
            LastSections = new FrameSections(
                Logic: (_renderStart - frameStart + stepEnd - _overlaysEnd) * 1000,
                Scene: (_sceneEnd - _renderStart) * 1000,
                Overlays: (_overlaysEnd - _sceneEnd) * 1000,
                Present: (now - stepEnd) * 1000);
            _deltaTime = (float)(now - last);
            last = now;
            FrameCompleted?.Invoke(now - frameStart);
            if (_world.App.QuitRequested) return status;
            if (lastFrame)
            {
                _world.Quit();
                return status;
            }
            if (_plainBlock is { } block)
            {
                _plainBlock = null;
                RunPlainBlock(block.Count, block.Times);
                last = _clock.Elapsed.TotalSeconds;
            }
        }
    }

    private void ApplyFrameRate()
    {
        var wanted = _world.App.TargetFrameRate > 0 ? _world.App.TargetFrameRate : _options.TargetFrameRate;
        if (wanted == _appliedFrameRate) return;
        _appliedFrameRate = wanted;
        Raylib.SetTargetFPS(Math.Max(0, wanted));
    }

    private void UpdateScreen()
    {
        if (_options.KeepPortrait && Raylib.IsWindowResized() && Raylib.GetScreenWidth() > Raylib.GetScreenHeight())
            Raylib.SetWindowSize(Math.Max(1, Raylib.GetScreenHeight() * 9 / 16), Raylib.GetScreenHeight());
        var screen = _world.Screen;
        screen.Width = Math.Max(1, Raylib.GetRenderWidth());
        screen.Height = Math.Max(1, Raylib.GetRenderHeight());
        var scale = Raylib.GetWindowScaleDPI();
        screen.Dpi = _options.Dpi ?? 96f * MathF.Max(1f, scale.X);
        screen.SafeInsets = _options.SafeInsets;
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        if (refresh > 0) screen.RefreshRate = refresh;
        _world.SetFocus(Raylib.IsWindowFocused());
    }

    private void BeginFrame()
    {
        Raylib.BeginDrawing();
        _frameOpen = true;
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
    }

    private void OnRender()
    {
        _renderStart = _clock.Elapsed.TotalSeconds;
        if (!_frameOpen) BeginFrame();
        _renderer!.RenderAll();
        if (RenderFeatures.AntiAliasing && !_renderer.SmoothRegion.IsEmpty)
            _smoothing!.Apply(_renderer.SmoothRegion, Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
        Rlgl.DrawRenderBatchActive();
        _sceneEnd = _clock.Elapsed.TotalSeconds;
        PaintOverlays();
        _overlaysEnd = _clock.Elapsed.TotalSeconds;
    }

    private void PaintOverlays()
    {
        var width = _world.Screen.Width;
        var height = _world.Screen.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, width, height, 0, 0, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        var frame = new OverlayFrame(width, height, _world.Screen.Dpi, _deltaTime);
        foreach (var painter in Overlays.InPaintOrder())
        {
            try
            {
                painter.Paint(frame);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Restores the window when it is minimised and gives it the focus; on the window's thread, while it is open.</summary>
    public void BringForward()
    {
        if (!Raylib.IsWindowReady()) return;
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
        Log.Info("Brought forward by a second launch.");
    }

    /// <summary>Writes what has been drawn this frame as a PNG; false (with a message) when it cannot.</summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (Raylib.ExportImage(image, full)) return true;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            Console.Error.WriteLine($"Could not write the screenshot {full}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Could not write the screenshot {path}: {ex.Message}");
        }
        return false;
    }

    /// <summary>
    /// Milliseconds of one frame: <see cref="Logic"/> is input and the world's step outside drawing, <see cref="Scene"/>
    /// the cameras, <see cref="Overlays"/> the 2D painters (the UI), <see cref="Present"/> the swap (the software
    /// rasteriser finishes its queued work there).
    /// </summary>
    public readonly record struct FrameSections(double Logic, double Scene, double Overlays, double Present);

    void IGraphicsBackend.RenderCamera(Camera camera) => _renderer?.RenderCamera(camera);

    byte[] IGraphicsBackend.ReadPixels(RenderTexture texture)
    {
        if (_gpu is null) return new byte[texture.Width * texture.Height * 4];
        Rlgl.DrawRenderBatchActive();
        return _gpu.ReadPixels(texture);
    }

    void IGraphicsBackend.ReleaseRenderTexture(RenderTexture texture) => _gpu?.Release(texture);

    byte[]? IGraphicsBackend.ReadScreenPixels(int x, int y, int width, int height)
    {
        if (_gpu is null || width <= 0 || height <= 0 || x < 0 || y < 0) return null;
        if (x + width > Raylib.GetRenderWidth() || y + height > Raylib.GetRenderHeight()) return null;
        Rlgl.DrawRenderBatchActive();
        return GlNative.ReadRegion(x, y, width, height);
    }

    unsafe Engine.Texture2D? IGraphicsBackend.CaptureScreen()
    {
        if (_gpu is null) return null;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Width <= 0 || image.Height <= 0) return null;
            var texture = new Engine.Texture2D(image.Width, image.Height) { Name = "Screenshot" };
            texture.SetPixels(GpuResources.CopyRows((byte*)image.Data, image.Width, image.Height, flip: false));
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
