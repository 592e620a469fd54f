using System.IO.Compression;
using System.Text;
using Newtonsoft.Json;

namespace KalveroLens.Engine;

/// <summary>What a build produced: the bundle's bytes, its manifest and the files it left out (with why).</summary>
public sealed record BundleBuildResult(byte[] Bytes, BundleManifest Manifest, IReadOnlyList<string> Skipped);

/// <summary>
/// Packs scene documents, models, textures, texts and fonts into a bundle. Files are refused when the loader
/// would refuse them (unsafe names, sizes over the limits, two assets of one type under one name).
/// </summary>
public static class BundlePacker
{
    /// <summary>Packs every file under <paramref name="folder"/>; the bundle is named after the folder unless a name is given.</summary>
    public static BundleBuildResult PackFolder(string folder, string? name = null, BundleLimits? limits = null)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new AssetBundleException($"The folder '{folder}' does not exist.");
        var files = new List<(string, byte[])>();
        var skipped = new List<string>();
        foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var entry = Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');
            if (BundleFormat.TypeOf(entry) is null)
            {
                skipped.Add($"{entry}: not a file type bundles carry");
                continue;
            }
            var size = new FileInfo(path).Length;
            if (size > (limits ?? BundleLimits.Default).MaxEntryBytes) throw new AssetBundleException($"'{entry}' is {size} bytes, more than the limit of {(limits ?? BundleLimits.Default).MaxEntryBytes}.");
            files.Add((entry, File.ReadAllBytes(path)));
        }
        var result = Pack(files, name ?? Path.GetFileName(root.TrimEnd(Path.DirectorySeparatorChar)), limits);
        return result with { Skipped = skipped };
    }

    /// <summary>Packs in-memory files (entry path → bytes); each file's type comes from its name.</summary>
    public static BundleBuildResult Pack(IEnumerable<(string Entry, byte[] Bytes)> files, string name, BundleLimits? limits = null)
    {
        limits ??= BundleLimits.Default;
        if (!BundleFormat.IsValidBundleName(name)) throw new AssetBundleException($"'{name}' is not a valid bundle name (no separators, at most 128 characters).");
        var assets = new List<BundleAssetEntry>();
        var entries = new List<(string Entry, byte[] Bytes)>();
        var seen = new HashSet<(string, BundleAssetType)>();
        long total = 0;
        foreach (var (entry, bytes) in files)
        {
            if (!BundleFormat.IsSafeEntryName(entry, out var why)) throw new AssetBundleException($"'{entry}' {why}.");
            if (entry == BundleManifest.EntryName) throw new AssetBundleException($"'{entry}' is reserved for the bundle's manifest.");
            var type = BundleFormat.TypeOf(entry) ?? throw new AssetBundleException($"'{entry}' is not a file type bundles carry.");
            if (bytes.LongLength > limits.MaxEntryBytes) throw new AssetBundleException($"'{entry}' is {bytes.LongLength} bytes, more than the limit of {limits.MaxEntryBytes}.");
            total += bytes.LongLength;
            if (total > limits.MaxTotalBytes) throw new AssetBundleException($"The files add up to more than the limit of {limits.MaxTotalBytes} bytes.");
            var asset = new BundleAssetEntry { Name = BundleFormat.AssetNameOf(entry, type), Type = type, Entry = entry };
            if (!seen.Add((asset.Name, type))) throw new AssetBundleException($"Two files give the {type.ToString().ToLowerInvariant()} asset name '{asset.Name}'; rename one ('{entry}').");
            assets.Add(asset);
            entries.Add((entry, bytes));
        }
        var manifest = new BundleManifest
        {
            Name = name,
            Scenes = assets.Where(a => a.Type == BundleAssetType.Scene).Select(a => BundleManifest.ScenePathOf(a.Entry)).ToList(),
            Assets = assets
        };

        using var output = new MemoryStream();
        output.Write(BundleFormat.Signature);
        using (var zip = new ZipArchive(new SubStream(output), ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, BundleManifest.EntryName, Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(manifest, Formatting.Indented)));
            foreach (var (entry, bytes) in entries) Write(zip, entry, bytes);
        }
        return new BundleBuildResult(output.ToArray(), manifest, Array.Empty<string>());
    }

    private static void Write(ZipArchive zip, string entry, byte[] bytes)
    {
        var level = BundleFormat.TypeOf(entry) is BundleAssetType.Texture ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
        var zipEntry = zip.CreateEntry(entry, level);
        // A fixed entry time, so the same files always pack into the same bytes.
        zipEntry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using var stream = zipEntry.Open();
        stream.Write(bytes);
    }

    /// <summary>Presents the rest of a stream from its current position as a stream of its own, so the archive's offsets start after the signature.</summary>
    private sealed class SubStream(Stream inner) : Stream
    {
        private readonly long _start = inner.Position;
        public override bool CanRead => false;
        public override bool CanSeek => true;
        public override bool CanWrite => true;
        public override long Length => inner.Length - _start;
        public override long Position { get => inner.Position - _start; set => inner.Position = value + _start; }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => origin switch
        {
            SeekOrigin.Begin => inner.Seek(offset + _start, SeekOrigin.Begin) - _start,
            SeekOrigin.Current => inner.Seek(offset, SeekOrigin.Current) - _start,
            _ => inner.Seek(offset, SeekOrigin.End) - _start
        };
        public override void SetLength(long value) => inner.SetLength(value + _start);
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }
}
