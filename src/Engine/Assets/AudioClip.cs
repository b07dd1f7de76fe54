using System.Buffers.Binary;

namespace Engine;

public enum AudioClipLoadType { DecompressOnLoad = 0, CompressedInMemory = 1, Streaming = 2 }
public enum AudioDataLoadState { Unloaded = 0, Loading = 1, Loaded = 2, Failed = 3 }
public enum AudioType { UNKNOWN = 0, OGGVORBIS = 14, WAV = 20, MPEG = 13 }

/// <summary>
/// Sound data. WAV is decoded to float PCM (interleaved). Ogg Vorbis has no decoder here: the encoded bytes are kept
/// in <see cref="encodedData"/> with channels, rate and length read from the stream's headers, and
/// <see cref="GetData"/> reports false for such a clip; the player's audio backend plays the encoded bytes.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[]? _samples;

    private AudioClip() { }

    public int samples { get; private set; }
    public int channels { get; private set; }
    public int frequency { get; private set; }
    public float length => frequency > 0 ? samples / (float)frequency : 0f;
    public AudioClipLoadType loadType { get; private set; } = AudioClipLoadType.DecompressOnLoad;
    public AudioDataLoadState loadState { get; private set; } = AudioDataLoadState.Loaded;
    public bool preloadAudioData => true;

    /// <summary>The encoded stream for clips kept compressed (Ogg Vorbis); none for decoded clips.</summary>
    public byte[]? encodedData { get; private set; }
    public AudioType encoding { get; private set; } = AudioType.WAV;
    public bool isDecoded => _samples != null;

    public bool LoadAudioData() => loadState == AudioDataLoadState.Loaded;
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
        int start = offsetSamples * channels;
        if (start > _samples.Length) return false;
        Array.Copy(_samples, start, data, 0, Math.Min(data.Length, _samples.Length - start));
        return true;
    }

    public bool SetData(float[] data, int offsetSamples)
    {
        if (_samples == null || data == null || offsetSamples < 0) return false;
        int start = offsetSamples * channels;
        if (start > _samples.Length) return false;
        Array.Copy(data, 0, _samples, start, Math.Min(data.Length, _samples.Length - start));
        return true;
    }

    /// <summary>Decodes a WAV or reads an Ogg stream's headers; none when the bytes are neither.</summary>
    public static AudioClip? FromBytes(string name, byte[] data)
    {
        if (data == null || data.Length < 12) return null;
        if (data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return DecodeWav(name, data);
        if (data.AsSpan(0, 4).SequenceEqual("OggS"u8)) return ReadOgg(name, data);
        return null;
    }

    private static AudioClip? DecodeWav(string name, byte[] d)
    {
        int pos = 12;
        int fmt = 0, ch = 0, rate = 0, bits = 0;
        int dataOff = -1, dataLen = 0;
        while (pos + 8 <= d.Length)
        {
            var id = d.AsSpan(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(pos + 4));
            if (size < 0) return null;
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= d.Length)
            {
                fmt = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body));
                ch = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 14));
                if (fmt == 0xFFFE && size >= 26 && body + 26 <= d.Length) fmt = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 24));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataOff = body;
                dataLen = (int)Math.Min((long)size, d.Length - body);
                break;
            }
            pos = body + size + (size & 1);
        }
        if (dataOff < 0 || ch <= 0 || rate <= 0) return null;
        bool isFloat = fmt == 3;
        if (!(fmt == 1 || isFloat) || !(bits is 8 or 16 or 24 or 32) || (isFloat && bits != 32)) return null;
        int bps = bits / 8;
        int frames = dataLen / (bps * ch);
        var s = new float[frames * ch];
        var src = d.AsSpan(dataOff);
        for (int i = 0; i < s.Length; i++)
        {
            var p = src.Slice(i * bps, bps);
            s[i] = bits switch
            {
                8 => (p[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(p) / 32768f,
                24 => ((p[0] | (p[1] << 8) | (p[2] << 16)) << 8 >> 8) / 8388608f,
                _ => isFloat ? BinaryPrimitives.ReadSingleLittleEndian(p) : BinaryPrimitives.ReadInt32LittleEndian(p) / 2147483648f,
            };
        }
        return new AudioClip { name = name, samples = frames, channels = ch, frequency = rate, _samples = s, encoding = AudioType.WAV };
    }

    private static AudioClip? ReadOgg(string name, byte[] d)
    {
        // First page carries the Vorbis identification header: channels and rate; the last page's granule
        // position is the number of samples per channel.
        if (d.Length < 27) return null;
        int segs = d[26];
        int body = 27 + segs;
        if (body + 16 > d.Length || d[body] != 1 || !d.AsSpan(body + 1, 6).SequenceEqual("vorbis"u8)) return null;
        int ch = d[body + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(body + 12));
        if (ch <= 0 || rate <= 0) return null;
        long granule = 0;
        for (int i = d.Length - 27; i >= 0; i--)
        {
            if (d[i] == (byte)'O' && d.AsSpan(i, 4).SequenceEqual("OggS"u8))
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(d.AsSpan(i + 6));
                break;
            }
        }
        return new AudioClip
        {
            name = name, channels = ch, frequency = rate, samples = (int)Math.Clamp(granule, 0, int.MaxValue),
            encodedData = d, encoding = AudioType.OGGVORBIS, loadType = AudioClipLoadType.CompressedInMemory,
        };
    }
}
