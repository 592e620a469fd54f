using KalveroLens.App.Scenes;
using KalveroLens.Engine;
using KalveroLens.Engine.Desktop;

namespace KalveroLens.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var (options, error) = CommandLineOptions.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine($"KalveroLens: {error}");
            Console.Error.Write(CommandLineOptions.Usage());
            return 2;
        }
        if (options.Help)
        {
            Console.Write(CommandLineOptions.Usage());
            return 0;
        }

        var world = new World(new WorldOptions { DataPath = options.DataDirectory });
        if (options.Bench) return FrameBenchmark.Run(world, options.WindowWidth, options.WindowHeight);

        var preview = BundlePreview.RequestedFile is { } bundleFile ? BundlePreview.Start(bundleFile) : null;
        if (preview is null)
        {
            PreviewScene.Build();
            // The app's screens go over the preview; a bundle preview shows the bundle's car alone.
            try
            {
                StartScene.Load();
            }
            catch (Exception ex) when (ex is SceneDocumentException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"KalveroLens: the start scene could not be loaded from {StartScene.DefaultPath}: {ex.Message}");
                world.Dispose();
                return 1;
            }
        }
        var host = new DesktopHost(world, new HostOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath
        });
        KalveroLens.Engine.Desktop.UI.UiPainter.Install(host);
        try
        {
            return host.Run();
        }
        finally
        {
            preview?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
