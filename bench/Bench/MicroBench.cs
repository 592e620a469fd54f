using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace KalveroLens.Bench;

/// <summary>Runs a BenchmarkDotNet class in this process and hands back each method's median.</summary>
public static class MicroBench
{
    /// <summary>
    /// Method name → median in milliseconds; a parameterised case is named "Method(value, ...)". The benchmarks run
    /// in-process: the engine's world is per thread.
    /// </summary>
    public static IReadOnlyDictionary<string, double> Medians<T>()
    {
        var config = ManualConfig.CreateEmpty()
            .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(15))
            .AddLogger(NullLogger.Instance)
            .WithOptions(ConfigOptions.DisableLogFile)
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "kl-bench-artifacts"));
        var summary = BenchmarkRunner.Run<T>(config);
        var medians = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var report in summary.Reports)
        {
            if (report.ResultStatistics is not { } statistics) continue;
            var parameters = report.BenchmarkCase.Parameters.Items;
            var name = report.BenchmarkCase.Descriptor.WorkloadMethod.Name;
            if (parameters.Count > 0) name += $"({string.Join(", ", parameters.Select(p => p.Value))})";
            medians[name] = statistics.Median / 1_000_000;
        }
        if (medians.Count != summary.BenchmarksCases.Length)
            throw new InvalidOperationException("a benchmark gave no result: " + string.Join("; ", summary.ValidationErrors.Select(e => e.Message)));
        return medians;
    }

    public static string Verdict(bool met) => met ? "met" : "missed";
}
