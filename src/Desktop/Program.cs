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
        if (preview is null) PreviewScene.Build();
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
