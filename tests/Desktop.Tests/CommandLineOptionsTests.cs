/*
 * Pins down how the program's command line is read and what happens when it is wrong. Most tests
 * call Parse directly, which gives either options or a reason for refusal, with the other one
 * null. Two tests run Program.Main inside the test process and capture the error stream to check
 * exit code and text: 2 for a bad command line, 1 for a data folder that cannot be used.
 */
using KalveroLens.Desktop;

namespace KalveroLens.Desktop.Tests;

public sealed class CommandLineOptionsTests
{
    [Fact]
    public void OptionsAreReadWithSeparateOrInlineValues()
    {
        var (options, error) = CommandLineOptions.Parse(new[] { "--data-dir", "/tmp/x", "--window=720x1280", "--frames", "30", "--screenshot", "a.png" });
        Assert.Null(error);
        Assert.Equal("/tmp/x", options!.DataDirectory);
        Assert.Equal((720, 1280), (options.WindowWidth, options.WindowHeight));
        Assert.Equal(30, options.Frames);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "a.png"), options.ScreenshotPath);
        Assert.False(options.Bench);
    }

    [Fact]
    public void RelativePathsMeanTheWorkingFolder()
    {
        // The folder is also normalised: data/../kl ends up as kl directly under the working
        // folder.
        var (options, _) = CommandLineOptions.Parse(new[] { "--data-dir", "data/../kl", "--screenshot=shots/x.png" });
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "kl"), options!.DataDirectory);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "shots", "x.png"), options.ScreenshotPath);
    }

    [Fact]
    public void NoOptionsGiveThePhoneSizedWindowRunningUntilClosed()
    {
        var (options, _) = CommandLineOptions.Parse(Array.Empty<string>());
        // A null frame count means no limit was asked for.
        Assert.Equal((540, 960, (int?)null), (options!.WindowWidth, options.WindowHeight, options.Frames));
    }

    [Theory]
    [InlineData("--nope")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--window", "540")]
    [InlineData("--window", "10x10")]
    [InlineData("--bench=yes")]
    [InlineData("--bench", "--frames", "5")]
    [InlineData("extra")]
    [InlineData("--server", "ftp://host")]
    [InlineData("--server", "http://host/?redirect=x")]
    [InlineData("--server", "http://user@host")]
    [InlineData("--locale", "de_DE; rm -rf")]
    public void BadCommandLinesAreRefusedWithAReason(params string[] args)
    {
        // The rows cover unknown names, missing or unusable values, a window without a height or
        // too small, a value on a plain switch, options that exclude each other, a stray word,
        // server addresses with another scheme, a query or a user name, and a locale with
        // characters outside its set.
        var (options, error) = CommandLineOptions.Parse(args);
        Assert.Null(options);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void UsageListsEveryOption()
    {
        var usage = CommandLineOptions.Usage();
        foreach (var name in new[] { "--help", "--data-dir", "--window", "--frames", "--screenshot", "--bench" })
            Assert.Contains(name, usage);
        // The padding is matched exactly, so a change to the column width of the usage text breaks
        // this line.
        Assert.Contains("L                   switch the room light", usage);
    }

    [Fact]
    public void UnknownOptionExitsWithUsageAndCodeTwo()
    {
        var error = Console.Error;
        using var captured = new StringWriter();
        // The error stream belongs to the whole process, so it is put back in the finally block
        // even when an assertion fails. This relies on the tests of the assembly not running in
        // parallel.
        Console.SetError(captured);
        try
        {
            Assert.Equal(2, Program.Main(new[] { "--unknown" }));
        }
        finally
        {
            Console.SetError(error);
        }
        Assert.Contains("Usage:", captured.ToString());
    }

    [Fact]
    public void ADataFolderThatCannotBeUsedEndsInOneLineAndCodeOne()
    {
        // GetTempFileName creates the file, so the path exists but cannot serve as a folder, and
        // neither can a path below it.
        var file = Path.GetTempFileName();
        var error = Console.Error;
        using var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            Assert.Equal(1, Program.Main(["--data-dir", file, "--frames", "1"]));
            Assert.Equal(1, Program.Main(["--data-dir", Path.Combine(file, "below"), "--frames", "1"]));
        }
        finally
        {
            Console.SetError(error);
            File.Delete(file);
        }
        // TrimEnd drops the last line break, which would otherwise add an empty third entry. Each
        // of the two runs must write one line, and both lines begin alike because the second path
        // starts with the first.
        var lines = captured.ToString().TrimEnd().Split('\n');
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.StartsWith($"KalveroLens: the data folder {file}", l));
        Assert.Contains("it is a file, not a folder", lines[0]);
    }

    [Theory]
    [InlineData("960x540", 540, 960, true)]
    [InlineData("540x960", 540, 960, false)]
    [InlineData("800x800", 800, 800, false)]
    public void ALandscapeWindowIsTurnedToPortrait(string window, int width, int height, bool turned)
    {
        var (options, _) = CommandLineOptions.Parse(["--window", window]);
        // Parse keeps the size as typed; the sides are swapped here when the width is the greater
        // one. 960x540 becomes 540x960, while a square stays as it is and does not count as
        // turned.
        var portrait = options!.InPortrait(out var wasTurned);
        Assert.Equal((width, height, turned), (portrait.WindowWidth, portrait.WindowHeight, wasTurned));
    }

    [Fact]
    public void ServerLocaleAndDeviceModelAreTakenAsGiven()
    {
        var (options, error) = CommandLineOptions.Parse(["--server", "http://127.0.0.1:8080/", "--locale", "zh-CN-#Hans", "--device-model", "Pixel 9"]);
        Assert.Null(error);
        // The server loses its trailing slash; the locale and the model come back unchanged,
        // including the hash sign and the space.
        Assert.Equal("http://127.0.0.1:8080", options!.Server);
        Assert.Equal("zh-CN-#Hans", options.Locale);
        Assert.Equal("Pixel 9", options.DeviceModel);
    }
}
