using System.Reflection;
using System.Text;
using KalveroLens.Engine;
using Newtonsoft.Json.Linq;
using Zandrel.UtilityKit;

namespace Zandrel.ReactiveKit;

/// <summary>
/// Reading and writing enciphered asset bundles. The key material is built per file from the bundle's file name
/// and the pass phrase, which is a setting read from the shipped settings resource (never a literal in code).
/// </summary>
public static class EncipheredBundles
{
    private const string SettingsResource = "KalveroLens.App.core.assets.EncipheredBundles.settings.json";
    /// <summary>Each key-material byte weighs this much more than the one before it in the iteration number.</summary>
    private const int WeightStep = 7;

    private static string? _passPhrase;

    /// <summary>The asset service's pass phrase; defaults to the shipped setting.</summary>
    public static string PassPhrase
    {
        get => _passPhrase ??= ReadShippedPassPhrase();
        set => _passPhrase = value;
    }

    /// <summary>True when the first 7 bytes differ from a plain bundle's signature (shorter data differs too).</summary>
    public static bool UsesEncriptedAssetBundle(byte[] bytes) => !BundleFormat.HasSignature(bytes);

    /// <summary>The file name without extension masked with the pass phrase; null with the reason when either is empty.</summary>
    public static byte[]? KeyMaterial(string fileName, string passPhrase, out string error)
    {
        error = "";
        var name = Path.GetFileNameWithoutExtension(fileName ?? "");
        if (name.Length == 0) { error = "the bundle has no file name to build its key from"; return null; }
        if (string.IsNullOrEmpty(passPhrase)) { error = "the pass phrase setting is empty"; return null; }
        return KalveroSecurity.Rage(Encoding.UTF8.GetBytes(name), Encoding.UTF8.GetBytes(passPhrase));
    }

    /// <summary>Sum of the key-material bytes, byte i weighted by 1 + i × <see cref="WeightStep"/>.</summary>
    public static int KeyNumber(byte[] keyMaterial)
    {
        long sum = 0;
        for (var i = 0; i < keyMaterial.Length; i++) sum += keyMaterial[i] * (1L + (long)i * WeightStep);
        return (int)(sum % int.MaxValue);
    }

    /// <summary>Enciphers a plain bundle for the file it will be stored as.</summary>
    public static byte[] EncipherAssetBundle(byte[] bundle, string fileName, string? passPhrase = null)
    {
        var key = KeyMaterial(fileName, passPhrase ?? PassPhrase, out var error) ?? throw new ArgumentException($"Cannot encipher: {error}.");
        return KalveroSecurity.Encrypt(bundle, key, KeyNumber(key));
    }

    /// <summary>The plain bundle inside an enciphered file; null with the reason on any failure.</summary>
    public static byte[]? DecryptAssetBundle(byte[] bytes, string fileName, out string error, string? passPhrase = null)
    {
        var key = KeyMaterial(fileName, passPhrase ?? PassPhrase, out error);
        return key is null ? null : KalveroSecurity.Decrypt(bytes, key, KeyNumber(key), out error);
    }

    /// <summary>
    /// Loads a bundle from downloaded bytes that may be enciphered: logs whether they are, deciphers them when they
    /// are, and loads the result from memory. Null with an error line when any step fails.
    /// </summary>
    public static AssetBundle? LoadAssetBundle(byte[] bytes, string fileName, string? passPhrase = null, EngineObject? context = null)
    {
        var enciphered = UsesEncriptedAssetBundle(bytes);
        Warning(context, $"LoadAssetBundle with encryption? {enciphered}");
        if (enciphered)
        {
            var plain = DecryptAssetBundle(bytes, fileName, out var error, passPhrase);
            GC.Collect();
            if (plain is null)
            {
                Error(context, $"Asset Service trying to load a non supported asset! The bundle '{fileName}' {error}.");
                return null;
            }
            bytes = plain;
        }
        if (!AssetBundle.TryLoadFromMemory(bytes, BundleLimits.Default, out var bundle, out var loadError, ContentSceneTypes.Registry))
        {
            GC.Collect();
            Error(context, $"Asset Service trying to load a non supported asset! {loadError}");
            return null;
        }
        GC.Collect();
        return bundle;
    }

    // Lines go through the app's facade, as the service's own, with the service as context when there is one.
    private static void Warning(EngineObject? context, string message)
    {
        if (context is null) DebugZDL.LogWarning(typeof(AssetsService), message);
        else DebugZDL.LogWarning(context, message);
    }

    private static void Error(EngineObject? context, string message)
    {
        if (context is null) DebugZDL.LogError(typeof(AssetsService), message);
        else DebugZDL.LogError(context, message);
    }

    private static string ReadShippedPassPhrase()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(SettingsResource)
            ?? throw new InvalidOperationException($"The resource {SettingsResource} is missing from the build.");
        using var reader = new StreamReader(stream);
        return JObject.Parse(reader.ReadToEnd()).Value<string>("passPhrase") ?? "";
    }
}
