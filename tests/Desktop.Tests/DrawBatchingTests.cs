/*
 * Checks how DrawBatching.Plan joins neighbouring draws into runs. Draws and expected runs are
 * written as short texts: Parse builds the candidates, Plan calls the planner, and Format writes
 * the result for comparison. Equal draws that are not neighbours must stay apart, since the order
 * of the list is kept.
 */
using KalveroLens.Engine.Desktop;

namespace KalveroLens.Desktop.Tests;

public sealed class DrawBatchingTests
{
    private const int Small = 100;
    /// <summary>
    /// One vertex over the limit, the smallest part that has to stay alone. Two parts exactly at
    /// the limit still merge, as the last case shows.
    /// </summary>
    private const int Big = DrawBatching.MaxPartVertices + 1;

    // Draws as "variant:material:vertices", with a trailing "u" for an unindexed part; runs as "start+count".
    public static TheoryData<string, string> Cases => new()
    {
        { "", "" },
        { "0:1:100", "0+1" },
        { "0:1:100 0:1:100 0:1:100", "0+3" },
        { "0:1:100 0:2:100 0:2:100 0:1:100", "0+1 1+2 3+1" },
        { "0:1:100 1:1:100 1:1:100", "0+1 1+2" },
        { $"0:1:100 0:1:{Big} 0:1:100", "0+1 1+1 2+1" },
        { "0:1:100 0:1:100u 0:1:100", "0+1 1+1 2+1" },
        { $"0:1:{DrawBatching.MaxPartVertices} 0:1:{DrawBatching.MaxPartVertices}", "0+2" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyNeighboursWithTheSameVariantAndMaterialMergeAndBigOrUnindexedPartsStayAlone(string draws, string expected)
    {
        Assert.Equal(expected, Format(Plan(Parse(draws))));
    }

    [Fact]
    public void ARunNeverOutgrowsSixteenBitIndices()
    {
        // 2000 parts of 100 vertices make 200,000, more than the 65,536 that 16-bit indices can
        // address, so one run cannot hold them.
        var draws = Enumerable.Repeat(new BatchCandidate(0, 1, Small, true), 2000).ToArray();
        var runs = Plan(draws);
        Assert.All(runs, run => Assert.True(run.VertexCount <= DrawBatching.MaxBatchVertices, $"run of {run.VertexCount} vertices"));
        Assert.Equal(draws.Length, runs.Sum(run => run.Count));
        // Runs tile the list in order, so a back-to-front list stays back to front.
        var next = 0;
        foreach (var run in runs)
        {
            Assert.Equal(next, run.Start);
            next += run.Count;
        }
        // The first run must also be full: as many whole parts of 100 as the limit allows, not
        // fewer.
        Assert.Equal(DrawBatching.MaxBatchVertices / Small, runs[0].Count);
    }

    private static List<DrawRun> Plan(BatchCandidate[] draws)
    {
        // The list starts with a leftover run, so a planner that only appended would put "99+99"
        // in front of each result.
        var runs = new List<DrawRun> { new(99, 99, 99) };
        DrawBatching.Plan(draws, runs);
        return runs;
    }

    private static BatchCandidate[] Parse(string draws) =>
        draws.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(d =>
        {
            // The "u" is cut off before the numbers are parsed, and its absence is passed on as
            // the flag for an indexed part.
            var parts = d.TrimEnd('u').Split(':');
            return new BatchCandidate(int.Parse(parts[0]), int.Parse(parts[1]), int.Parse(parts[2]), !d.EndsWith('u'));
        }).ToArray();

    private static string Format(List<DrawRun> runs) => string.Join(' ', runs.Select(r => $"{r.Start}+{r.Count}"));
}
