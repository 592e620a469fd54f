using System.Security.Cryptography;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Zandrel.ReactiveKit;

/// <summary>
/// The enciphered container: masked salt (32 bytes), masked vector (32 bytes), then Rijndael with a 256-bit block
/// and key in CBC mode with PKCS7 padding; the key is PBKDF2 with HMAC-SHA1 over the key material and the salt.
/// </summary>
public static class KalveroSecurity
{
    public const int Keysize = 256;
    /// <summary>Both the modulus and the base of the iteration window: counts run from 1000 to 1999.</summary>
    public const int DerivationIterations = 1000;

    private const int FieldBytes = Keysize / 8;
    private const int HeaderBytes = 2 * FieldBytes;

    /// <summary>Byte i of the input XOR byte (i modulo its length) of the phrase; an empty phrase is refused rather than divided by.</summary>
    public static byte[] Rage(byte[] bytes, byte[] phrase)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(phrase);
        if (phrase.Length == 0) throw new ArgumentException("The mask phrase is empty.", nameof(phrase));
        var result = new byte[bytes.Length];
        for (var i = 0; i < bytes.Length; i++) result[i] = (byte)(bytes[i] ^ phrase[i % phrase.Length]);
        return result;
    }

    public static byte[] Generate256BitsOfRandomEntropy() => RandomNumberGenerator.GetBytes(FieldBytes);

    public static int Iterations(int n) => DerivationIterations + (int)(((long)n % DerivationIterations + DerivationIterations) % DerivationIterations);

    public static byte[] Encrypt(byte[] plain, byte[] keyMaterial, int n)
    {
        ArgumentNullException.ThrowIfNull(plain);
        CheckKeyMaterial(keyMaterial);
        var salt = Generate256BitsOfRandomEntropy();
        var vector = Generate256BitsOfRandomEntropy();
        var cipher = Cipher(true, keyMaterial, salt, vector, n);
        var body = cipher.DoFinal(plain);
        var output = new byte[HeaderBytes + body.Length];
        Rage(salt, keyMaterial).CopyTo(output, 0);
        Rage(vector, keyMaterial).CopyTo(output, FieldBytes);
        body.CopyTo(output, HeaderBytes);
        return output;
    }

    /// <summary>
    /// The plaintext of a container, exactly as long as it was (no padding left behind), or null with the reason
    /// when the container is too short or malformed or the key material is wrong.
    /// </summary>
    public static byte[]? Decrypt(byte[] container, byte[] keyMaterial, int n, out string error)
    {
        error = "";
        if (container is null || container.Length < HeaderBytes + FieldBytes || (container.Length - HeaderBytes) % FieldBytes != 0)
        {
            error = $"the data is not an enciphered container ({container?.Length ?? 0} bytes)";
            return null;
        }
        if (keyMaterial is null || keyMaterial.Length == 0)
        {
            error = "the key material is empty";
            return null;
        }
        var salt = Rage(container[..FieldBytes], keyMaterial);
        var vector = Rage(container[FieldBytes..HeaderBytes], keyMaterial);
        try
        {
            var cipher = Cipher(false, keyMaterial, salt, vector, n);
            var output = new byte[cipher.GetOutputSize(container.Length - HeaderBytes)];
            var length = cipher.ProcessBytes(container, HeaderBytes, container.Length - HeaderBytes, output, 0);
            length += cipher.DoFinal(output, length);
            // Cut to the bytes the cipher produced: the output buffer is sized for the worst case, and its padding
            // tail would reach the bundle reader as data.
            return output.AsSpan(0, length).ToArray();
        }
        catch (InvalidCipherTextException)
        {
            error = "it could not be deciphered (wrong pass phrase or damaged file)";
            return null;
        }
    }

    public static byte[]? Decrypt(byte[] container, byte[] keyMaterial, int n) => Decrypt(container, keyMaterial, n, out _);

    private static PaddedBufferedBlockCipher Cipher(bool encrypt, byte[] keyMaterial, byte[] salt, byte[] vector, int n)
    {
        var key = Rfc2898DeriveBytes.Pbkdf2(keyMaterial, salt, Iterations(n), HashAlgorithmName.SHA1, FieldBytes);
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(Keysize)), new Pkcs7Padding());
        cipher.Init(encrypt, new ParametersWithIV(new KeyParameter(key), vector));
        return cipher;
    }

    private static void CheckKeyMaterial(byte[] keyMaterial)
    {
        ArgumentNullException.ThrowIfNull(keyMaterial);
        if (keyMaterial.Length == 0) throw new ArgumentException("The key material is empty.", nameof(keyMaterial));
    }
}
