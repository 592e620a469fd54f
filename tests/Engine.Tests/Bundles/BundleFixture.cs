/*
 * Builds a tiny car bundle, in memory or on disk, for tests that pack or read bundles. Files is
 * the hub: it pairs entry paths with bytes taken from Scene, Gltf, Buffer and Png1x1, and
 * WriteFolder lays that list out under a root folder. Raw instead zips whatever entries it is
 * given behind a manifest, which Manifest can supply. The pieces depend on one another: the scene
 * refers to its model and assets by the file names used in Files, and the glTF offsets describe
 * the bytes from Buffer.
 */
using System.IO.Compression;
using System.Text;

namespace KalveroLens.Engine.Tests.Bundles;

/// <summary>A component the fixture scene sets up with assets from its own bundle.</summary>
public sealed class BundleProbe : Behaviour
{
    /// <summary>
    /// The names of these two fields are the keys under "fields" in Scene, so renaming one means
    /// changing the JSON too.
    /// </summary>
    public TextAsset? options;
    public Texture2D? paint;
}

/// <summary>A small car folder: a scene, a glTF with an external buffer, a text and a 1×1 texture.</summary>
internal static class BundleFixture
{
    public const string Png1x1 = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==";

    public const string Scene = """
        { "format": 1, "objects": [ { "name": "Car", "model": "car.gltf",
            "components": [ { "type": "BundleProbe", "fields": { "options": { "asset": "Options" }, "paint": { "asset": "paint" } } } ] } ] }
        """;

    /// <summary>A quad: "Body" (two primitives, materials "Paint" and "Glass") with child "Wheel_FL".</summary>
    public static string Gltf(string bufferUri) => $$"""
        { "asset": { "version": "2.0" }, "scene": 0, "scenes": [ { "nodes": [0] } ],
          "nodes": [ { "name": "Body", "mesh": 0, "children": [1], "translation": [0, 1, 0] },
                     { "name": "Wheel_FL", "mesh": 0, "translation": [1, 0, 0] } ],
          "meshes": [ { "name": "BodyMesh", "primitives": [
              { "attributes": { "POSITION": 0 }, "indices": 1, "material": 0 },
              { "attributes": { "POSITION": 0 }, "indices": 2, "material": 1 } ] } ],
          "materials": [ { "name": "Paint", "pbrMetallicRoughness": { "baseColorFactor": [1, 0, 0, 1], "metallicFactor": 0.8, "roughnessFactor": 0.3 } },
                         { "name": "Glass", "alphaMode": "BLEND", "pbrMetallicRoughness": { "baseColorFactor": [0, 0, 1, 0.5] } } ],
          "buffers": [ { "byteLength": 60, "uri": "{{bufferUri}}" } ],
          "bufferViews": [ { "buffer": 0, "byteOffset": 0, "byteLength": 48, "target": 34962 },
                           { "buffer": 0, "byteOffset": 48, "byteLength": 12, "target": 34963 } ],
          "accessors": [ { "bufferView": 0, "componentType": 5126, "count": 4, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0] },
                         { "bufferView": 1, "byteOffset": 0, "componentType": 5123, "count": 3, "type": "SCALAR" },
                         { "bufferView": 1, "byteOffset": 6, "componentType": 5123, "count": 3, "type": "SCALAR" } ] }
        """;

    /// <summary>
    /// The layout must match the glTF: 12 floats take 48 bytes and 6 ushorts take 12, which gives
    /// the declared byteLength of 60 and puts the index view at offset 48.
    /// </summary>
    public static byte[] Buffer()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        foreach (var v in new[] { 0f, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0 }) w.Write(v);
        // Two triangles share the four corners. The second index accessor starts 6 bytes in,
        // skipping three ushorts, so it reads 0, 2, 3 while the first reads 0, 1, 2.
        foreach (var i in new ushort[] { 0, 1, 2, 0, 2, 3 }) w.Write(i);
        return ms.ToArray();
    }

    /// <summary>
    /// Passing gltf swaps only the model text; car.bin stays in the list, whatever buffer URI the
    /// replacement names.
    /// </summary>
    public static List<(string Entry, byte[] Bytes)> Files(string? gltf = null) =>
    [
        ("scenes/Car_Test.scene.json", Encoding.UTF8.GetBytes(Scene)),
        ("models/car.gltf", Encoding.UTF8.GetBytes(gltf ?? Gltf("car.bin"))),
        ("models/car.bin", Buffer()),
        ("texts/Options.json", Encoding.UTF8.GetBytes("{\"Options\":\"A2A2_on\"}")),
        ("textures/paint.png", Convert.FromBase64String(Png1x1)),
    ];

    public static string WriteFolder(string root)
    {
        var folder = Path.Combine(root, "car_test");
        foreach (var (entry, bytes) in Files())
        {
            var path = Path.Combine(folder, entry);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        // This file has no counterpart in Files, so a test can tell whether packing the folder
        // leaves strays out.
        File.WriteAllText(Path.Combine(folder, "notes.md"), "not packed");
        return folder;
    }

    /// <summary>A bundle written without the packer's checks, for hostile cases.</summary>
    public static byte[] Raw(string manifest, IEnumerable<(string Entry, byte[] Bytes)> entries, bool signature = true, bool stored = false)
    {
        using var zipBytes = new MemoryStream();
        // The archive writes its central directory when disposed, so this block must end before
        // zipBytes is read; leaveOpen keeps the stream usable afterwards.
        using (var zip = new ZipArchive(zipBytes, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (entry, bytes) in entries.Prepend(("manifest.json", Encoding.UTF8.GetBytes(manifest))))
            {
                // In Create mode only one entry can be open for writing at a time, so the stream
                // is disposed on each pass.
                using var s = zip.CreateEntry(entry, stored ? CompressionLevel.NoCompression : CompressionLevel.Optimal).Open();
                s.Write(bytes);
            }
        }
        return signature ? [.. "KLVBNDL"u8.ToArray(), .. zipBytes.ToArray()] : zipBytes.ToArray();
    }

    /// <summary>
    /// Both arguments are pasted into the JSON unescaped, so extraAssets must be complete array
    /// elements, comma-separated, or empty for no assets.
    /// </summary>
    public static string Manifest(string name = "car_test", string extraAssets = "") => $$"""
        { "format": 1, "name": "{{name}}", "scenes": [],
          "assets": [ {{extraAssets}} ] }
        """;
}
