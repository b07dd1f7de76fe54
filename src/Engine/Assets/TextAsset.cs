using System.Text;

namespace Engine;

/// <summary>Raw bytes from a bundle (Lua modules, lists, ".bytes" files); <see cref="text"/> is their UTF-8 reading.</summary>
public sealed class TextAsset : EngineObject
{
    private byte[] _bytes;
    private string? _text;

    public TextAsset() : this(Array.Empty<byte>()) { }

    public TextAsset(string text)
    {
        _text = text ?? "";
        _bytes = new UTF8Encoding(false).GetBytes(_text);
    }

    public TextAsset(byte[] bytes, string? name = null)
    {
        _bytes = bytes ?? Array.Empty<byte>();
        if (name != null) this.name = name;
    }

    /// <summary>The stored bytes (the same array on every call; callers must not change it).</summary>
    public byte[] bytes => _bytes;

    public long dataSize => _bytes.Length;

    /// <summary>The bytes read as UTF-8; a leading byte-order mark is not part of the text.</summary>
    public string text => _text ??= DecodeUtf8(_bytes);

    internal override void DropData()
    {
        _bytes = Array.Empty<byte>();
        _text = null;
    }

    internal static string DecodeUtf8(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF) data = data[3..];
        return Encoding.UTF8.GetString(data);
    }

    public override string ToString() => text;
}
