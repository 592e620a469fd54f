using System.Diagnostics;
using System.Globalization;

namespace KalveroLens.Bench;

/// <summary>
/// Process start to the first frame that shows the catalogue's tiles, with the embedded server: three starts on an
/// empty data folder and three with the settings already cached. Arguments NAME=VALUE set environment variables
/// of the app (for example DOTNET_TieredPGO=0) to compare runtime settings; an argument ending in ".dll" starts that
/// build of the app (for example a published one) in place of the one built beside the benchmarks.
/// </summary>
public sealed class ColdStartBench : IBench
{
    public const double CachedTargetMs = 1500;
    /// <summary>The build output starts from code not yet compiled ahead, so it is given a little longer.</summary>
    public const double CachedBuildOutputTargetMs = 1800;
    public const double EmptyTargetMs = 2500;
    private const int Runs = 3;
    private const string ProbeVariable = "KALVEROLENS_STARTUP_PROBE";
    private const string ProbeLine = "first catalogue frame after ";

    public string Name => "startup";

    public void Run(string[] args)
    {
        var program = args.FirstOrDefault(a => a.EndsWith(".dll", StringComparison.Ordinal)) ?? FindProgram();
        if (program is null)
        {
            Console.WriteLine("the app is not built: run `dotnet build src/Desktop -c Release` first");
            return;
        }
        var environment = args.Select(a => a.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        var root = Directory.CreateTempSubdirectory("kl-bench-startup-").FullName;
        try
        {
            var empty = Enumerable.Range(0, Runs).Select(i => Start(program, Path.Combine(root, $"empty-{i}"), environment)).ToArray();
            var cachedFolder = Path.Combine(root, "cached");
            Start(program, cachedFolder, environment);
            var cached = Enumerable.Range(0, Runs).Select(_ => Start(program, cachedFolder, environment)).ToArray();
            Console.WriteLine($"app: {program}{(environment.Count > 0 ? ", with " + string.Join(" ", args) : "")}");
            // A program under a bin folder is the build output; any other is taken for a published build.
            var buildOutput = program.Replace('\\', '/').Contains("/bin/", StringComparison.Ordinal);
            Report(buildOutput ? "cached settings (build output)" : "cached settings (published)", cached, buildOutput ? CachedBuildOutputTargetMs : CachedTargetMs);
            Report("empty data folder", empty, EmptyTargetMs);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Report(string label, double[] runs, double target)
    {
        var median = runs.Order().ElementAt(runs.Length / 2);
        var figures = string.Join(", ", runs.Select(r => r.ToString("F0", CultureInfo.InvariantCulture)));
        Console.WriteLine($"{label,-30} runs {figures} ms, median {median:F0} ms (target <= {target:F0} ms: {MicroBench.Verdict(median <= target)})");
    }

    // Milliseconds the app reported from its process start to its first catalogue frame.
    private static double Start(string program, string dataFolder, IReadOnlyDictionary<string, string> environment)
    {
        var start = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? new ProcessStartInfo("xvfb-run") { ArgumentList = { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", program } }
            : new ProcessStartInfo("dotnet") { ArgumentList = { program } };
        foreach (var arg in new[] { "--data-dir", dataFolder, "--frames", "1200" }) start.ArgumentList.Add(arg);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.Environment[ProbeVariable] = "1";
        foreach (var (name, value) in environment) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(ProbeLine, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"the app showed no catalogue (exit code {process.ExitCode}): {output}");
        return double.Parse(line[ProbeLine.Length..].Replace(" ms", "").Trim(), CultureInfo.InvariantCulture);
    }

    private static string? FindProgram()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (!File.Exists(Path.Combine(folder.FullName, "KalveroLens.sln"))) continue;
            var program = Path.Combine(folder.FullName, "src", "Desktop", "bin", "Release", "net10.0", "KalveroLens.dll");
            return File.Exists(program) ? program : null;
        }
        return null;
    }
}
