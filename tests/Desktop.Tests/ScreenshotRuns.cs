using System.Diagnostics;
using System.Numerics;
using KalveroLens.Engine;
using KalveroLens.Engine.Desktop;
using KalveroLens.Engine.Desktop.UI;
using KalveroLens.Engine.UI;

namespace KalveroLens.Desktop.Tests;

/// <summary>What the window tests share: drawing frames into a screenshot and reading it back.</summary>
internal static class ScreenshotRuns
{
    public static Texture2D ReadPng(string path) => Texture2D.FromImageBytes(File.ReadAllBytes(path))!;

    /// <summary>Runs the world's scene in a window for some frames with the UI painter and reads the screenshot it saved.</summary>
    public static Texture2D Shoot(World world, string shot, int width, int height, int frames)
    {
        var host = new DesktopHost(world, new HostOptions { Width = width, Height = height, Frames = frames, ScreenshotPath = shot, Audio = false, Resizable = false });
        UiPainter.Install(host);
        // The host says on stderr why a run failed (no window, no screenshot); the failure shows it.
        var errors = new StringWriter();
        var previous = Console.Error;
        Console.SetError(errors);
        int status;
        try
        {
            status = host.Run();
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.True(status == 0, $"the window run ended with {status}: {errors}");
        return ReadPng(shot);
    }

    /// <summary>Runs the program beside the tests with the arguments; asserts it ends well within two minutes and returns what it wrote to stderr.</summary>
    public static async Task<string> RunProgram(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "KalveroLens.dll");
        Assert.True(File.Exists(program), $"the program is not beside the tests: {program}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(program);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync(timeout.Token);
        var messages = await stderr;
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {messages}");
        return messages;
    }

    /// <summary>A rect below <paramref name="parent"/> with the given anchors, position and size.</summary>
    public static RectTransform Child(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }
}
