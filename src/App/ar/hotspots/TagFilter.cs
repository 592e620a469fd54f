namespace Zandrel.ReactiveKit;

/// <summary>The tag test shared by hotspots and quiz questions.</summary>
public static class TagFilter
{
    /// <summary>
    /// No list passes everything. Otherwise the distinct tags shared with the item are counted: all of them are
    /// needed with <paramref name="requireAll"/> (a list naming a tag twice can then never pass), at least one
    /// without. An item without tags shares none.
    /// </summary>
    public static bool Passes(IReadOnlyCollection<string>? itemTags, IReadOnlyList<string?>? tags, bool requireAll)
    {
        if (tags is null) return true;
        var shared = 0;
        if (itemTags is not null)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var tag in tags)
                if (tag is not null && seen.Add(tag) && itemTags.Contains(tag, StringComparer.Ordinal)) shared++;
        }
        return requireAll ? shared >= tags.Count : shared > 0;
    }
}
