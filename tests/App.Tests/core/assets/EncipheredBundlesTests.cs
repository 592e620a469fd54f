/*
 * Tests the enciphered bundle container directly through the static EncipheredBundles methods,
 * without the asset service or a server. A packed bundle is enciphered, altered or opened with the
 * wrong inputs, and then loaded; failure must give null, leave no bundle open and log a reason.
 * The key depends on the pass phrase and the file name, so both have to match between enciphering
 * and loading. Errors reach the tests through the log event, which OnLog filters into `_errors`.
 * The last test checks the iteration count and byte masking in KalveroSecurity.
 */
using System.Text;
using KalveroLens.Engine;
using Zandrel.ReactiveKit;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.core.assets;

public sealed class EncipheredBundlesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("enciphered").FullName;
    private readonly World _world;
    /// <summary>
    /// Holds error lines only, so a test can demand exactly one failure message or none at all.
    /// </summary>
    private readonly List<string> _errors = new();

    public EncipheredBundlesTests()
    {
        _world = new World(new WorldOptions { DataPath = _dir, LogToConsole = false, LogToFile = false });
        DebugZDL.ResetToDefaults();
        DebugZDL.LogLevel = 1;
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        DebugZDL.ResetToDefaults();
        // The world uses this folder as its data path, so it is disposed before the folder is
        // deleted.
        _world.Dispose();
        Directory.Delete(_dir, true);
    }

    // The app logs every level as an information line; the level is the letter in the prefix.
    private void OnLog(string text, string stack, LogType type)
    {
        const string errorPrefix = ".e]: ";
        // Keeps what follows the prefix: in "Foo.e]: bad" the match is at 3, the prefix is 5 long,
        // and "bad" is stored from position 8.
        var at = text.IndexOf(errorPrefix, StringComparison.Ordinal);
        if (at >= 0) _errors.Add(text[(at + errorPrefix.Length)..]);
        else if (type is LogType.Error or LogType.Exception) _errors.Add(text);
    }

    private static byte[] PlainBundle() =>
        BundlePacker.Pack([("texts/Options.json", Encoding.UTF8.GetBytes("A2A2_on"))], "q47s20").Bytes;

    [Fact]
    public void AnEncipheredBundleWithOneChangedByteIsRefused()
    {
        // A text that does not compress much, so the middle of the archive is that entry's data.
        var random = new Random(3);
        // The fixed seed gives the same text on every run. The upper bound is 'z' + 1 because Next
        // excludes it.
        var text = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 4096).Select(_ => (char)random.Next('a', 'z' + 1))));
        var plain = BundlePacker.Pack([("texts/Noise.txt", text)], "q47s20").Bytes;
        // A cipher-text byte whose block, and the next one it touches, lie inside the entry's compressed data.
        // The name's first appearance is in its local header, 30 bytes in.
        var header = plain.AsSpan().IndexOf("texts/Noise.txt"u8) - 30;
        // In a ZIP local header the name length is at offset 26 and the extra field's length at
        // 28; the entry's data starts after both.
        var dataStart = header + 30 + BitConverter.ToUInt16(plain, header + 26) + BitConverter.ToUInt16(plain, header + 28);
        // Offset 18 holds the compressed size, so this picks the 32-byte block at the middle of
        // the data. With a start of 100 and a size of 3000 it gives 1600 / 32 = block 50.
        var block = (dataStart + BitConverter.ToInt32(plain, header + 18) / 2) / 32;
        Assert.True(block * 32 >= dataStart);
        var enciphered = EncipheredBundles.EncipherAssetBundle(plain, "cars/q47s20.bundle");
        // The cipher text starts after a 64-byte header, so block 50 would put the changed byte at
        // 64 + 1600 + 5 = 1669. A single bit is flipped.
        enciphered[64 + block * 32 + 5] ^= 0x01;

        Assert.Null(EncipheredBundles.LoadAssetBundle(enciphered, "cars/q47s20.bundle"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // Damaged data fails its checksum, its decompression or its declared size, whichever shows first.
        Assert.Contains(_errors, e => e.Contains("entry 'texts/Noise.txt'", StringComparison.Ordinal));
    }

    [Fact]
    public void ShippedPassPhraseIsElevenCharacters() => Assert.Equal(11, EncipheredBundles.PassPhrase.Length);

    [Fact]
    public void EncipheredBundleRoundTripsAndPlainBundlesPassThrough()
    {
        var plain = PlainBundle();
        // Enciphered under a path with a folder but opened below by the bare file name, which
        // shows that the folder has no part in the key.
        var enciphered = EncipheredBundles.EncipherAssetBundle(plain, "cars/q47s20.bundle");
        Assert.True(EncipheredBundles.UsesEncriptedAssetBundle(enciphered));
        Assert.False(EncipheredBundles.UsesEncriptedAssetBundle(plain));
        // The deciphered bytes are the bundle exactly, without padding left at the end.
        Assert.Equal(plain, EncipheredBundles.DecryptAssetBundle(enciphered, "q47s20.bundle", out _));

        var bundle = EncipheredBundles.LoadAssetBundle(enciphered, "q47s20.bundle")!;
        Assert.Equal("A2A2_on", bundle.LoadAsset<TextAsset>("Options")!.Text);
        // Closes the first copy, so the plain bundle of the same name is loaded on its own.
        bundle.Unload(true);
        Assert.NotNull(EncipheredBundles.LoadAssetBundle(plain, "q47s20.bundle"));
        Assert.Empty(_errors);
    }

    /// <summary>
    /// The columns are a label for the failure message, the damage done to the enciphered bytes,
    /// the file name, the phrase code and the expected text. The lengths are chosen around the
    /// 64-byte header: 63 is one byte short of it, and 100 leaves 36 bytes of body, which is not a
    /// multiple of 32.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string, string, string> Failures() => new()
    {
        { "wrong pass phrase", b => b, "q47s20.bundle", "Wrong phrase", "wrong pass phrase or damaged file" },
        { "other file name", b => b, "q47s25.bundle", "", "wrong pass phrase or damaged file" },
        { "damaged body", b => { var c = (byte[])b.Clone(); c[^1] ^= 0xFF; return c; }, "q47s20.bundle", "", "wrong pass phrase or damaged file" },
        { "empty pass phrase", b => b, "q47s20.bundle", "-", "the pass phrase setting is empty" },
        { "empty file name", b => b, ".bundle", "", "has no file name to build its key from" },
        { "shorter than the header", b => b[..63], "q47s20.bundle", "", "not an enciphered container (63 bytes)" },
        { "shorter than the signature", b => b[..3], "q47s20.bundle", "", "not an enciphered container (3 bytes)" },
        { "not whole blocks", b => b[..100], "q47s20.bundle", "", "not an enciphered container (100 bytes)" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresEndCleanlyWithOneErrorLine(string why, Func<byte[], byte[]> damage, string fileName, string phrase, string expected)
    {
        var enciphered = damage(EncipheredBundles.EncipherAssetBundle(PlainBundle(), "q47s20.bundle"));
        // The table's "" means that no phrase is passed and the default applies, while "-" stands
        // for a phrase that really is empty.
        var passPhrase = phrase switch { "" => null, "-" => "", _ => phrase };

        Assert.Null(EncipheredBundles.LoadAssetBundle(enciphered, fileName, passPhrase));
        var line = Assert.Single(_errors);
        // A wrong key passes the padding check about once in 256 tries; the bundle check then refuses the garbage.
        var explained = line.Contains(expected) || (expected.StartsWith("wrong") && line.Contains("Asset bundle refused"));
        Assert.True(line.StartsWith("Asset Service trying to load a non supported asset!") && explained, $"{why}: {line}");
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void IterationCountStaysInItsWindowAndMaskingRefusesAnEmptyPhrase()
    {
        // The allowed window runs from the base count to one below its double. int.MinValue is
        // included because it has no positive counterpart in an int, so a plain sign change would
        // overflow.
        foreach (var n in new[] { 0, 1, 999, 1000, 123456, -5, int.MinValue, int.MaxValue })
            Assert.InRange(KalveroSecurity.Iterations(n), KalveroSecurity.DerivationIterations, 2 * KalveroSecurity.DerivationIterations - 1);
        Assert.Throws<ArgumentException>(() => KalveroSecurity.Rage([1, 2], []));
        // Masking is an XOR with the key repeated over the data: the third byte meets 7 again,
        // giving 6, 11 and 4. An empty key has nothing to repeat, hence the exception above.
        Assert.Equal([1 ^ 7, 2 ^ 9, 3 ^ 7], KalveroSecurity.Rage([1, 2, 3], [7, 9]));
    }
}
