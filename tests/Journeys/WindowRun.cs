using KalveroLens.Engine;
using KalveroLens.Engine.Desktop;
using KalveroLens.Engine.Desktop.UI;

namespace KalveroLens.Journeys;

/// <summary>
/// A journey in a real window: the host runs the frames on this thread (drawing them with the UI painter) while the
/// journey runs on another, one frame at a time in lock step: the journey asks for a frame and waits until it is
/// drawn, the host waits at the start of each frame for the journey's next step.
/// The journey's input is written at the start of each frame, over what the window's own mouse wrote.
/// </summary>
public sealed class WindowRun : IFrameStepper, IOverlayPainter
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);
    private readonly World _world;
    private readonly SemaphoreSlim _frameWanted = new(0);
    private readonly SemaphoreSlim _frameDone = new(0);
    private Action<InputState>? _feed;
    private string? _shot;
    private bool _journeyOver;
    private Exception? _failure;

    private WindowRun(World world) => _world = world;

    public int Order => int.MaxValue;

    /// <summary>Opens a window of a size on <paramref name="world"/>, walks <paramref name="journey"/> in it and rethrows its failure.</summary>
    /// <param name="frameRate">Frames per second the host paces at until the app sets its own; 0 runs unpaced (benchmarks).</param>
    public static void Walk(World world, int width, int height, Action<UserDriver, WindowRun> journey, int frameRate = 60)
    {
        var run = new WindowRun(world);
        var host = new DesktopHost(world, new HostOptions { Width = width, Height = height, Audio = false, Resizable = false, TargetFrameRate = frameRate });
        UiPainter.Install(host);
        host.Overlays.Add(run);
        world.FrameStarted += run.OnFrameStarted;
        host.FrameCompleted += _ => run._frameDone.Release();
        var walker = new Thread(() =>
        {
            try
            {
                journey(new UserDriver(world, run), run);
            }
            catch (Exception ex)
            {
                run._failure = ex;
            }
            finally
            {
                run._journeyOver = true;
                run._frameWanted.Release();
            }
        }) { IsBackground = true, Name = "journey" };
        walker.Start();
        var exit = host.Run();
        walker.Join(Patience);
        if (run._failure is not null) throw new JourneyException($"The window journey failed: {run._failure.Message}\n{run._failure.StackTrace}");
        if (exit != 0) throw new JourneyException($"The window host ended with {exit}.");
    }

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/> (the frame the journey steps next).</summary>
    public void Shot(string path)
    {
        _shot = path;
        Step(_ => { }, 1f / 60);
        if (!File.Exists(path)) throw new JourneyException($"The screenshot {path} was not written.");
    }

    void IFrameStepper.Step(Action<InputState> feed, float frameSeconds) => Step(feed, frameSeconds);

    private void Step(Action<InputState> feed, float frameSeconds)
    {
        _feed = feed;
        _frameWanted.Release();
        // The journey reads the world again only once the frame has been drawn.
        if (!_frameDone.Wait(Patience)) throw new JourneyException("The window stopped drawing frames.");
    }

    private void OnFrameStarted()
    {
        if (_journeyOver)
        {
            Application.Quit();
            return;
        }
        // Each frame waits for the journey's next step (or its end).
        if (!_frameWanted.Wait(Patience) || _journeyOver)
        {
            _journeyOver = true;
            Application.Quit();
            return;
        }
        _feed?.Invoke(_world.Input);
        _feed = null;
    }

    void IOverlayPainter.Paint(OverlayFrame frame)
    {
        if (_shot is not { } path) return;
        _shot = null;
        DesktopHost.Current?.SaveScreenshot(path);
    }
}
