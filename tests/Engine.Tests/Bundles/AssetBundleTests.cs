/*
 * Packs small asset bundles in memory or from a folder, loads them and checks both what comes out
 * and what is refused. The well-formed cases follow assets, a scene and a glTF model from loading
 * to unloading; the malformed cases alter paths, headers, sizes or node trees and expect a null
 * result with one logged error. The constructor makes a world and listens to the log, so tests
 * judge a refusal by the lines gathered in _errors. Loaded bundles are tracked globally by name,
 * which is why several tests end by checking the list of loaded bundles.
 */
using System.Text;

namespace KalveroLens.Engine.Tests.Bundles;

public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// Serves both as the world's data path and as the place where the folder bundle is written;
    /// Dispose deletes it with its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("bundles").FullName;
    private readonly World _world;
    /// <summary>
    /// Error and exception messages logged since the constructor ran, oldest first, so _errors[^1]
    /// is the latest.
    /// </summary>
    private readonly List<string> _errors = new();

    public AssetBundleTests()
    {
        _world = new World(new WorldOptions { DataPath = _dir, LogToConsole = false, LogToFile = false });
        // Scene files name their components by type, and an unregistered type gets the bundle
        // refused, so the probe has to be known before a scene that uses it is loaded.
        ComponentRegistry.Register<BundleProbe>();
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The log event is static and would otherwise keep this instance alive and feed it
        // messages from later tests. The folder goes last, after the world that uses it is
        // disposed.
        Log.MessageReceived -= OnLog;
        _world.Dispose();
        Directory.Delete(_dir, true);
    }

    private void OnLog(string text, string stack, LogType type)
    {
        if (type is LogType.Error or LogType.Exception) _errors.Add(text);
    }

    private static byte[] Build() => BundlePacker.Pack(BundleFixture.Files(), "car_test").Bytes;

    [Fact]
    public void FolderBundleLoadsItsAssetsAndItsSceneLoadsAdditivelyAndUnloads()
    {
        var result = BundlePacker.PackFolder(BundleFixture.WriteFolder(_dir), "q47s20");
        // Files the packer does not take are reported in Skipped instead of failing the pack.
        Assert.Contains(result.Skipped, s => s.StartsWith("notes.md"));
        Assert.True(BundleFormat.HasSignature(result.Bytes));

        var bundle = AssetBundle.LoadFromMemory(result.Bytes)!;
        Assert.NotNull(bundle);
        Assert.Equal("q47s20", bundle.Name);
        Assert.Equal(["scenes/Car_Test.scene"], bundle.GetAllScenePaths());
        Assert.Equal("{\"Options\":\"A2A2_on\"}", bundle.LoadAsset<TextAsset>("Options")!.Text);
        var paint = bundle.LoadAsset<Texture2D>("paint")!;
        Assert.Equal((1, 1), (paint.Width, paint.Height));
        // The short name and the entry path lead to the same cached object, and asking for the
        // base type Texture finds it too.
        Assert.Same(paint, bundle.LoadAsset<Texture>("textures/paint.png"));
        // An asset that exists under the name but has another type gives null, not a cast error.
        Assert.Null(bundle.LoadAsset<TextAsset>("paint"));
        Assert.Equal(2, bundle.LoadAllAssets<TextAsset>().Length); // Options and the model's buffer

        var load = SceneManager.LoadSceneAsync("Car_Test", LoadSceneMode.Additive);
        // The load finishes while frames run, so the world must be stepped until it does;
        // StepUntil returns false if that does not happen.
        Assert.True(_world.StepUntil(() => load.IsDone));
        var scene = load.Scene!;
        Assert.Equal("Car_Test", scene.Name);
        // Additive loading keeps the scene that was already there and adds this one.
        Assert.Equal(2, SceneManager.SceneCount);
        var car = scene.GetRootObjects().Single();
        Assert.Equal("Car", car.Name);
        Assert.NotNull(car.Transform.Find("Body/Wheel_FL"));
        var probe = car.GetComponent<BundleProbe>()!;
        // The component's fields point at the very objects the bundle hands out, not at second
        // copies.
        Assert.Same(bundle.LoadAsset<TextAsset>("Options"), probe.options);
        Assert.Same(paint, probe.paint);

        var unload = SceneManager.UnloadSceneAsync(scene);
        Assert.True(_world.StepUntil(() => unload.IsDone));
        Assert.False(scene.IsLoaded);
        Assert.True(car.IsDestroyed);

        // Passing true also destroys the assets that were loaded from the bundle, as the texture
        // shows.
        bundle.Unload(true);
        Assert.True(paint.IsDestroyed);
        // Uses the bundle's conversion to bool, which turns false once it is unloaded although the
        // reference itself is not null.
        Assert.False(bundle);
        Assert.False(_world.Scenes.CanLoad("Car_Test"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Empty(_errors);
    }

    [Fact]
    public void GltfModelKeepsNodeNamesHierarchyAndMaterials()
    {
        var bundle = AssetBundle.LoadFromMemory(Build())!;
        var root = bundle.LoadAsset<SceneObject>("car.gltf")!;

        Assert.Equal("car.gltf", root.Name);
        var body = root.Transform.Find("Body")!;
        var wheel = body.Find("Wheel_FL")!;
        Assert.Equal(new System.Numerics.Vector3(0, 1, 0), body.LocalPosition);
        // Position includes the parent: the body's (0, 1, 0) plus one unit along x for the wheel.
        Assert.Equal(new System.Numerics.Vector3(1, 1, 0), wheel.Position);

        var mesh = body.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal([4, 6, 7], mesh.GetTriangles(1)); // each primitive brings its own vertices
        var slots = body.GetComponent<MeshRenderer>()!.SharedMaterials;
        // Material slots follow the order of the submeshes, so slot 0 is Paint and slot 1 is
        // Glass.
        Assert.Equal(["Paint", "Glass"], slots.Select(m => m!.Name));
        var paint = slots[0]!;
        Assert.Equal(Color.Red, paint.GetColor("_Color"));
        Assert.Equal(0.8f, paint.GetFloat("_Metallic"), 4);
        Assert.Equal(0.3f, paint.GetFloat("_Roughness"), 4);
        Assert.Equal(3000, slots[1]!.RenderQueue);
        // Both nodes share the model's materials, so a variant switch by material name reaches every use.
        Assert.Same(paint, wheel.GetComponent<MeshRenderer>()!.SharedMaterials[0]);
        Assert.Same(paint, bundle.LoadAsset<Material>("Paint"));
    }

    [Fact]
    public void EmbeddedBufferModelLoads()
    {
        var data = "data:application/octet-stream;base64," + Convert.ToBase64String(BundleFixture.Buffer());
        // The separate buffer file is left out, so the model can load only if its geometry comes
        // from the data URI.
        var files = BundleFixture.Files(BundleFixture.Gltf(data)).Where(f => f.Entry != "models/car.bin");
        var bundle = AssetBundle.LoadFromMemory(BundlePacker.Pack(files, "embedded").Bytes)!;
        Assert.NotNull(bundle.InstantiateModel("car.gltf", null)!.Transform.Find("Body/Wheel_FL"));
    }

    /// <summary>
    /// Each row holds a label for the failure message, a function that builds the bytes and a piece
    /// of the expected error. Building through a function delays the work until the row's own test
    /// runs.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Hostile()
    {
        var text = Encoding.UTF8.GetBytes("x");
        // Packs an otherwise normal bundle whose model takes its buffer from the given URI.
        byte[] Gltf(string uri) => BundlePacker.Pack(BundleFixture.Files(BundleFixture.Gltf(uri)), "car_test").Bytes;
        // Among the node rows, the chain of 60000 meets the count limit of 20000 before its depth
        // matters, while 5000 passes the count and is stopped at 128 levels. The flat list of
        // 20001 is one node over the limit, and in the cycle node 0 leads to 1, 1 to 2 and 2 back
        // to 0.
        return new()
        {
            { "parent path", () => BundleFixture.Raw(BundleFixture.Manifest(), [("../evil.txt", text)]), "entry '../evil.txt' contains a '.' or '..' segment" },
            { "nested parent path", () => BundleFixture.Raw(BundleFixture.Manifest(), [("texts/../../evil.txt", text)]), "contains a '.' or '..' segment" },
            { "backslash", () => BundleFixture.Raw(BundleFixture.Manifest(), [("texts\\evil.txt", text)]), "contains a backslash" },
            { "drive path", () => BundleFixture.Raw(BundleFixture.Manifest(), [("C:/evil.txt", text)]), "drive or scheme separator" },
            { "rooted path", () => BundleFixture.Raw(BundleFixture.Manifest(), [("/etc/evil.txt", text)]), "is a rooted path" },
            { "no signature", () => BundleFixture.Raw(BundleFixture.Manifest(), [], signature: false), "does not start with the asset bundle signature" },
            { "not an archive", () => [.. "KLVBNDL"u8.ToArray(), 1, 2, 3, 4], "not a valid archive" },
            { "signature only", () => "KLVBNDL"u8.ToArray(), "not a valid archive" },
            { "manifest names a missing entry", () => BundleFixture.Raw(BundleFixture.Manifest(extraAssets: """{ "name": "a", "type": "Text", "entry": "a.txt" }"""), []), "names entry 'a.txt', which is not in the bundle" },
            { "unknown component type", () => BundleFixture.Raw(BundleFixture.Manifest(extraAssets: """{ "name": "S", "type": "Scene", "entry": "S.scene.json" }"""),
                [("S.scene.json", Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "Car", "components": [ { "type": "System.Diagnostics.Process" } ] } ] }"""))]),
                "component type 'System.Diagnostics.Process' on 'Car' is not registered" },
            { "glTF buffer in a parent folder", () => Gltf("../secret.bin"), "model 'car.gltf': it points outside the bundle ('../secret.bin')" },
            { "glTF buffer over http", () => Gltf("https://example.com/car.bin"), "it points outside the bundle" },
            { "glTF buffer from a file URI", () => Gltf("file:///etc/passwd"), "it points outside the bundle" },
            { "glTF buffer by absolute path", () => Gltf("/etc/passwd"), "it points outside the bundle" },
            { "glTF node chain 60000 deep", () => Nodes(60_000, i => i + 1 < 60_000 ? $"[{i + 1}]" : null), "it has 60000 nodes, more than the limit of 20000" },
            { "glTF node chain 5000 deep", () => Nodes(5_000, i => i + 1 < 5_000 ? $"[{i + 1}]" : null), "its node tree is deeper than 128 levels" },
            { "glTF with more nodes than the limit", () => Nodes(20_001, _ => null), "it has 20001 nodes, more than the limit of 20000" },
            { "flipped byte in an entry", () => Tampered(flip: true), "entry 'texts/a.txt' is damaged" },
            { "entry longer than it declares", () => Tampered(flip: false), "entry 'texts/a.txt' is damaged" },
            { "glTF node cycle", () => Nodes(3, i => $"[{(i + 1) % 3}]"), "its node tree has a cycle or a node with two parents" },
        };

        // A stored (uncompressed) text entry with one of its bytes flipped, or a compressed one whose declared
        // size is cut by four in both the local header and the central directory.
        static byte[] Tampered(bool flip)
        {
            var text = Encoding.ASCII.GetBytes("0123456789abcdefghijklmnopqrstuvwxyz");
            var bytes = BundleFixture.Raw(BundleFixture.Manifest(extraAssets: """{ "name": "a", "type": "Text", "entry": "texts/a.txt" }"""),
                [("texts/a.txt", text)], stored: flip);
            // Finds the text because flip also selects stored mode, which leaves the bytes
            // readable in the archive; the position is used in that case alone.
            var at = bytes.AsSpan().IndexOf(text);
            if (flip)
            {
                // Index 10 is the letter 'a', which becomes 'A'. The length stays the same, so the
                // damage shows in the content and not in the size.
                bytes[at + 10] ^= 0x20;
                return bytes;
            }
            var name = Encoding.ASCII.GetBytes("texts/a.txt");
            for (var i = 0; i + 4 < bytes.Length; i++)
            {
                var signature = BitConverter.ToUInt32(bytes, i);
                // In the ZIP format the uncompressed size is 22 bytes into a local header and 24
                // bytes into a central directory record; their names start at 30 and 46. Any other
                // position gives -1 and is passed over.
                var sizeField = signature == 0x04034b50 ? 22 : signature == 0x02014b50 ? 24 : -1;
                var nameField = signature == 0x04034b50 ? 30 : 46;
                // Comparing the name leaves the headers of other entries, such as the manifest's,
                // as they are.
                if (sizeField < 0 || !bytes.AsSpan(i + nameField).StartsWith(name)) continue;
                // Declares 36 - 4 = 32 bytes for an entry that still unpacks to 36. The loop goes
                // on after a match so that both headers agree on the wrong size.
                BitConverter.GetBytes((uint)(text.Length - 4)).CopyTo(bytes, i + sizeField);
            }
            return bytes;
        }

        static byte[] Nodes(int count, Func<int, string?> children)
        {
            // The function returns a node's child list as JSON text, or null for a leaf: "[1]"
            // becomes {"children":[1]} and null becomes {}.
            var nodes = string.Join(",", Enumerable.Range(0, count).Select(i => children(i) is { } c ? $"{{\"children\":{c}}}" : "{}"));
            var gltf = $$"""{ "asset": { "version": "2.0" }, "nodes": [{{nodes}}] }""";
            return BundlePacker.Pack(BundleFixture.Files(gltf), "car_test").Bytes;
        }
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void HostileBundlesAreRefusedWithOneClearLineAndNothingLoaded(string why, Func<byte[]> bytes, string expected)
    {
        // A refusal is a null return plus a log line; an exception escaping here would fail the
        // test.
        Assert.Null(AssetBundle.LoadFromMemory(bytes()));
        // Requires exactly one error, so a refusal that logs a second line fails as well.
        var line = Assert.Single(_errors);
        Assert.StartsWith("Asset bundle refused: ", line);
        Assert.True(line.Contains(expected), $"{why}: {line}");
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // "S" is the scene declared by the unknown component row; its name must not stay loadable
        // after the refusal.
        Assert.False(_world.Scenes.CanLoad("S"));
    }

    [Fact]
    public void OversizedEntriesAndZipBombsAreRefusedBeforeUnpacking()
    {
        // Zeros compress so well that two entries of 200000 bytes fit in an archive under 5000, so
        // the limits must act on unpacked sizes.
        var zeros = new byte[200_000];
        var bomb = BundleFixture.Raw(BundleFixture.Manifest(), [("a.bin", zeros), ("b.bin", zeros)]);
        Assert.True(bomb.Length < 5_000);

        Assert.Null(AssetBundle.LoadFromMemory(bomb, new BundleLimits { MaxEntryBytes = 100_000 }));
        Assert.Contains("entry 'a.bin' unpacks to 200000 bytes, more than the limit of 100000", _errors[^1]);
        // Each entry alone is below 300000, but together they make 400000, so this call exercises
        // the limit on the sum.
        Assert.Null(AssetBundle.LoadFromMemory(bomb, new BundleLimits { MaxTotalBytes = 300_000 }));
        Assert.Contains("its entries unpack to more than the limit of 300000 bytes", _errors[^1]);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void ImagesOverThePixelLimitAreNotDecoded()
    {
        // One pixel is already over a limit of 0. The bundle itself still loads, and the limit
        // takes effect when the image is requested.
        var bundle = AssetBundle.LoadFromMemory(Build(), new BundleLimits { MaxImagePixels = 0 })!;
        Assert.Null(bundle.LoadAsset<Texture2D>("paint"));
        Assert.Contains("asset 'paint' could not be loaded: the image is 1 × 1 pixels, more than the limit of 0", Assert.Single(_errors));
    }

    [Fact]
    public void SecondLoadOfTheSameBundleIsRefusedUntilTheFirstIsUnloaded()
    {
        var bytes = Build();
        var first = AssetBundle.LoadFromMemory(bytes)!;
        // The clash is decided by bundle name, here "car_test", and leaves the first bundle
        // loaded.
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Equal("The asset bundle 'car_test' can't be loaded because another asset bundle with the same name is already loaded.", Assert.Single(_errors));

        // Passing false still frees the name, so the same bytes load again and the list holds the
        // new bundle alone.
        first.Unload(false);
        var again = AssetBundle.LoadFromMemory(bytes);
        Assert.NotNull(again);
        Assert.Equal([again], AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void AsyncLoadCompletesOnALaterFrame()
    {
        var request = AssetBundle.LoadFromMemoryAsync(Build());
        // The request is not complete when the call returns, even though the bytes are already in
        // memory; stepping one frame finishes it.
        Assert.False(request.IsDone);
        _world.Step(1f / 60);
        Assert.True(request.IsDone);
        Assert.Equal("car_test", request.AssetBundle!.Name);
        // A scene can be named by its full path here, as well as by the short name used for
        // loading above.
        Assert.True(_world.Scenes.CanLoad("scenes/Car_Test.scene"));
    }
}
