using System.Text;

namespace Zandrel.ReactiveKit;

/// <summary>
/// What the request pipeline hands its loaders: the bytes of the first source that answered, or an empty
/// response when every source failed. Loaders release it once they have taken what they need.
/// </summary>
public sealed class AssetResponse : IDisposable
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private byte[]? _bytes;
    private string? _text;
    private bool _textRead;

    public static AssetResponse Empty(string url) => new(url, null, null);

    internal AssetResponse(string url, string? location, byte[]? bytes)
    {
        Url = url;
        Location = location;
        _bytes = bytes;
    }

    /// <summary>The URL that was requested.</summary>
    public string Url { get; }

    /// <summary>The location that answered (an absolute URI text); null for an empty response.</summary>
    public string? Location { get; }

    public bool IsEmpty => Location is null;

    /// <summary>The body; null for an empty or released response.</summary>
    public byte[]? Bytes => _bytes;

    /// <summary>The body as UTF-8 text without a byte-order mark; null when it is not valid UTF-8.</summary>
    public string? Text
    {
        get
        {
            if (_textRead) return _text;
            _textRead = true;
            _text = _bytes is null ? null : DecodeText(_bytes);
            return _text;
        }
    }

    /// <summary>UTF-8 text without a byte-order mark; null when the bytes are not valid UTF-8.</summary>
    internal static string? DecodeText(byte[] bytes)
    {
        try
        {
            var span = bytes.AsSpan();
            if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
            return StrictUtf8.GetString(span);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>Drops the body so a large download is not kept alive by a forgotten reference.</summary>
    public void Dispose()
    {
        _bytes = null;
        _text = null;
        _textRead = true;
    }
}
