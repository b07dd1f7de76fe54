using System.Buffers.Binary;

namespace Engine;

public enum AudioClipLoadType { DecompressOnLoad = 0, CompressedInMemory = 1, Streaming = 2 }

public enum AudioDataLoadState { Unloaded = 0, Loading = 1, Loaded = 2, Failed = 3 }

/// <summary>
/// Sound data. The encoded file bytes are kept in <see cref="data"/> with their <see cref="extension"/> ("wav" or
/// "ogg") for the player's audio backend. PCM WAV is also decoded to interleaved float samples for
/// <see cref="GetData"/>; Ogg Vorbis has no decoder here, so its channels, rate and length come from the stream's
/// headers and <see cref="GetData"/> reports false. Clips made by <see cref="Create"/> hold samples only.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[]? _samples;

    private AudioClip()
    {
        data = Array.Empty<byte>();
        extension = "";
    }

    /// <summary>A clip over encoded file bytes; what the bytes do not tell is left zero (the clip then has no length).</summary>
    public AudioClip(string name, byte[] data, string extension)
    {
        this.name = name ?? "";
        this.data = data ?? Array.Empty<byte>();
        this.extension = (extension ?? "").TrimStart('.').ToLowerInvariant();
        if (this.extension == "wav") ReadWav(this.data);
        else if (this.extension == "ogg") ReadOgg(this.data);
    }

    /// <summary>The encoded file bytes (empty for a clip made from samples).</summary>
    public byte[] data { get; private set; }

    /// <summary>"wav", "ogg", or empty for a clip made from samples.</summary>
    public string extension { get; }

    public int samples { get; private set; }
    public int channels { get; private set; }
    public int frequency { get; private set; }
    public float length => frequency > 0 ? samples / (float)frequency : 0f;
    public AudioClipLoadType loadType { get; private set; } = AudioClipLoadType.DecompressOnLoad;
    public AudioDataLoadState loadState => AudioDataLoadState.Loaded;
    public bool preloadAudioData => true;
    public bool loadInBackground => false;

    /// <summary>Whether PCM samples are held (decoded WAV or a created clip).</summary>
    public bool isDecoded => _samples != null;

    public bool LoadAudioData() => loadState == AudioDataLoadState.Loaded;

    internal override void DropData()
    {
        data = Array.Empty<byte>();
        _samples = null;
    }
    public bool UnloadAudioData() => true;

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        if (channels <= 0 || frequency <= 0 || lengthSamples < 0) throw new ArgumentException("Invalid clip format.");
        return new AudioClip
        {
            name = name ?? "",
            samples = lengthSamples,
            channels = channels,
            frequency = frequency,
            _samples = new float[checked(lengthSamples * channels)],
        };
    }

    /// <summary>Copies interleaved samples from <paramref name="offsetSamples"/>; false for a clip that is not decoded.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (_samples == null || data == null || offsetSamples < 0) return false;
        long start = (long)offsetSamples * channels;
        if (start > _samples.Length) return false;
        Array.Copy(_samples, (int)start, data, 0, Math.Min(data.Length, _samples.Length - (int)start));
        return true;
    }

    public bool SetData(float[] data, int offsetSamples)
    {
        if (_samples == null || data == null || offsetSamples < 0) return false;
        long start = (long)offsetSamples * channels;
        if (start > _samples.Length) return false;
        Array.Copy(data, 0, _samples, (int)start, Math.Min(data.Length, _samples.Length - (int)start));
        return true;
    }

    /// <summary>A clip over PCM WAV or Ogg Vorbis bytes, told apart by their headers; none when the bytes are neither.</summary>
    public static AudioClip? FromBytes(string name, byte[] data)
    {
        if (data == null || data.Length < 12) return null;
        if (data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            var wav = new AudioClip(name, data, "wav");
            return wav.isDecoded ? wav : null;
        }
        if (data.AsSpan(0, 4).SequenceEqual("OggS"u8))
        {
            var ogg = new AudioClip(name, data, "ogg");
            return ogg.channels > 0 ? ogg : null;
        }
        return null;
    }

    /// <summary>Reads the format; decodes the samples when they are 8/16/24/32-bit integer or 32-bit float PCM.</summary>
    private void ReadWav(byte[] d)
    {
        if (d.Length < 12 || !d.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !d.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return;
        long pos = 12;
        int fmt = 0, ch = 0, rate = 0, bits = 0, blockAlign = 0;
        int dataOff = -1, dataLen = 0;
        while (pos + 8 <= d.Length)
        {
            int p = (int)pos;
            var id = d.AsSpan(p, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(p + 4));
            int body = p + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= d.Length)
            {
                fmt = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body));
                ch = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(body + 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 14));
                if (fmt == 0xFFFE && size >= 26 && body + 26 <= d.Length) fmt = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 24));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataOff = body;
                dataLen = (int)Math.Min(size, d.Length - body);
                break;
            }
            pos = body + size + (size & 1);
        }
        if (dataOff < 0 || ch <= 0 || rate <= 0) return;
        channels = ch;
        frequency = rate;
        bool isFloat = fmt == 3;
        if (!(fmt == 1 || isFloat) || !(bits is 8 or 16 or 24 or 32) || (isFloat && bits != 32))
        {
            // A format we cannot decode: the backend may still play it, so keep what the header tells.
            if (blockAlign > 0) samples = dataLen / blockAlign;
            return;
        }
        int bps = bits / 8;
        int frames = dataLen / (bps * ch);
        var s = new float[frames * ch];
        var src = d.AsSpan(dataOff);
        for (int i = 0; i < s.Length; i++)
        {
            var v = src.Slice(i * bps, bps);
            s[i] = bits switch
            {
                8 => (v[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(v) / 32768f,
                24 => ((v[0] | (v[1] << 8) | (v[2] << 16)) << 8 >> 8) / 8388608f,
                _ => isFloat ? BinaryPrimitives.ReadSingleLittleEndian(v) : BinaryPrimitives.ReadInt32LittleEndian(v) / 2147483648f,
            };
        }
        samples = frames;
        _samples = s;
    }

    private void ReadOgg(byte[] d)
    {
        // First page carries the Vorbis identification header: channels and rate; the last page's granule
        // position is the number of samples per channel.
        if (d.Length < 27 || !d.AsSpan(0, 4).SequenceEqual("OggS"u8)) return;
        int segs = d[26];
        int body = 27 + segs;
        if (body + 16 > d.Length || d[body] != 1 || !d.AsSpan(body + 1, 6).SequenceEqual("vorbis"u8)) return;
        int ch = d[body + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(body + 12));
        if (ch <= 0 || rate <= 0) return;
        long granule = 0;
        for (int i = d.Length - 27; i >= 0; i--)
        {
            if (d[i] == (byte)'O' && d.AsSpan(i, 4).SequenceEqual("OggS"u8))
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(d.AsSpan(i + 6));
                break;
            }
        }
        channels = ch;
        frequency = rate;
        samples = (int)Math.Clamp(granule, 0, int.MaxValue);
        loadType = AudioClipLoadType.CompressedInMemory;
    }
}
