/*
 * Finds and runs external command-line programs for the window journeys. Callers can check for
 * absent programs first, then run one with a time limit and get its standard output as raw bytes
 * or as UTF-8 text. A late or non-zero exit surfaces as an exception, so a returned value means
 * exit code 0.
 */
using System.Diagnostics;

namespace KalveroLens.WindowJourneys;

/// <summary>The system programs the journeys drive the window with, and whether this machine has them.</summary>
internal static class Tools
{
    public static readonly string[] Needed = ["Xvfb", "xdotool", "xwd", "tesseract"];

    /// <summary>
    /// Searches PATH again on each read, so the answer follows the current environment.
    /// </summary>
    public static IReadOnlyList<string> Missing => Needed.Where(tool => Locate(tool) is null).ToList();

    /// <summary>
    /// The first PATH folder holding the file wins; an unset PATH yields null.
    /// </summary>
    public static string? Locate(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists);

    /// <summary>Runs <paramref name="program"/> to its end and returns what it printed; a non-zero exit is an error.</summary>
    public static string Run(string program, IEnumerable<string> arguments, TimeSpan patience, params (string Name, string Value)[] environment) =>
        Encoding(RunBytes(program, arguments, patience, environment));

    public static byte[] RunBytes(string program, IEnumerable<string> arguments, TimeSpan patience, params (string Name, string Value)[] environment)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        // Set on top of the inherited environment, replacing variables of the same name.
        foreach (var (name, value) in environment) start.Environment[name] = value;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        // Both pipes are drained while the program runs: a full pipe would block it until the
        // timeout.
        var error = process.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        if (!process.WaitForExit(patience))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', start.ArgumentList)} did not end within {patience.TotalSeconds} s.");
        }

        // The process can exit before its last output is copied, so the buffer is complete only
        // after this.
        copy.Wait();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', start.ArgumentList)} ended with {process.ExitCode}: {error.Result.Trim()}");
        return output.ToArray();
    }

    private static string Encoding(byte[] bytes) => System.Text.Encoding.UTF8.GetString(bytes);
}
