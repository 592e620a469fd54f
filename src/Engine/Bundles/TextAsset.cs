using System.Text;

namespace KalveroLens.Engine;

/// <summary>A text or binary file from a bundle.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text))
    {
        _text = text;
    }

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark dropped).</summary>
    public string Text => _text ??= DecodeUtf8(_bytes);

    public byte[] Bytes => (byte[])_bytes.Clone();

    public long Length => _bytes.LongLength;

    public override string ToString() => Text;

    private static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }
}

/// <summary>A font file from a bundle; the text renderer builds its glyphs from <see cref="Bytes"/>.</summary>
public sealed class FontData : EngineObject
{
    private readonly byte[] _bytes;

    public FontData(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    public byte[] Bytes => (byte[])_bytes.Clone();
}
