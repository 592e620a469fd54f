using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Core;

/// <summary>A headless world in a temporary folder that records every engine log line; logging starts at the given level.</summary>
internal sealed class KitTestWorld(int logLevel = 1) : AppTestWorld("kits-", dataAndShipped: false, logLevel)
{
    public List<(string Text, LogType Type)> Lines { get; } = new();

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public int Count(string fragment) => Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    protected override void Record(string text, LogType type) => Lines.Add((text, type));
}
