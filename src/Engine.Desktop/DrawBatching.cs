namespace KalveroLens.Engine.Desktop;

/// <summary>One draw of a sorted list as the batch planner sees it.</summary>
internal readonly record struct BatchCandidate(int Variant, int MaterialId, int VertexCount, bool Indexed);

/// <summary>Consecutive draws of a sorted list that go out as one call; a run of one draws its mesh as uploaded.</summary>
internal readonly record struct DrawRun(int Start, int Count, int VertexCount);

/// <summary>
/// Groups a sorted draw list into runs: neighbours that share a shader variant and a material and are small enough to
/// transform on the CPU are merged. Only neighbours merge, so the list's order (and with it back-to-front order) is kept.
/// </summary>
internal static class DrawBatching
{
    /// <summary>Bigger parts are drawn alone: transforming them on the CPU costs more than the draw call it saves.</summary>
    public const int MaxPartVertices = 1024;

    /// <summary>Batches are indexed with 16 bits.</summary>
    public const int MaxBatchVertices = ushort.MaxValue + 1;

    public static void Plan(ReadOnlySpan<BatchCandidate> draws, List<DrawRun> runs)
    {
        runs.Clear();
        var i = 0;
        while (i < draws.Length)
        {
            var first = draws[i];
            var start = i++;
            var vertices = first.VertexCount;
            if (IsBatchable(first))
            {
                while (i < draws.Length && draws[i].MaterialId == first.MaterialId && draws[i].Variant == first.Variant && IsBatchable(draws[i])
                       && vertices + draws[i].VertexCount <= MaxBatchVertices)
                    vertices += draws[i++].VertexCount;
            }
            runs.Add(new DrawRun(start, i - start, vertices));
        }
    }

    private static bool IsBatchable(BatchCandidate draw) => draw.Indexed && draw.VertexCount is > 0 and <= MaxPartVertices;
}
