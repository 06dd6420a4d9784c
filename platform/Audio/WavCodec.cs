using System.Buffers.Binary;

namespace LinhaViva.Platform.Audio;

/// <summary>
/// Reads and writes RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or
/// 64 bits, plain or in the extensible header. Every size is checked against the bytes actually
/// there, so a damaged or hostile file is refused with a reason, never thrown on.
/// </summary>
public static class WavCodec
{
    private const int FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static bool TryDecode(string name, ReadOnlySpan<byte> data, out AudioClip? clip, out string error)
    {
        clip = null;
        try { return Decode(name, data, out clip, out error); }
        catch (Exception e) when (e is ArgumentException or OverflowException or IndexOutOfRangeException or OutOfMemoryException)
        {
            // The checks below should make this unreachable; a bad file still must not end the game.
            error = $"unreadable ({e.GetType().Name})";
            return false;
        }
    }

    private static bool Decode(string name, ReadOnlySpan<byte> data, out AudioClip? clip, out string error)
    {
        clip = null;
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE")) { error = "not a RIFF WAVE file"; return false; }

        int format = -1, channels = 0, rate = 0, blockAlign = 0, bits = 0;
        int dataStart = -1, dataLength = 0;
        long pos = 12;
        while (pos + 8 <= data.Length)
        {
            int at = (int)pos;
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 4, 4));
            long bodyStart = pos + 8;
            long available = data.Length - bodyStart;
            if (Tag(data, at, "fmt "))
            {
                if (size < 16 || size > available) { error = "format chunk is damaged"; return false; }
                var f = data.Slice((int)bodyStart, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                uint r = BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                rate = r > AudioClip.MaxSampleRate ? -1 : (int)r;
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    if (size < 40) { error = "extensible format chunk too short"; return false; }
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
            }
            else if (Tag(data, at, "data"))
            {
                // Streamed writers leave the size at 0 or ~0; take what is there, in whole frames later.
                long len = size == 0 || size > available ? available : size;
                dataStart = (int)bodyStart;
                dataLength = (int)len;
                if (format >= 0) break;
            }
            pos = bodyStart + size + (size & 1);
        }

        if (format < 0) { error = "no format chunk"; return false; }
        if (dataStart < 0) { error = "no data chunk"; return false; }
        if (channels < 1 || channels > AudioClip.MaxChannels) { error = $"unsupported channel count {channels}"; return false; }
        if (rate < 1) { error = "unsupported sample rate"; return false; }
        bool ok = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!ok) { error = $"unsupported encoding (format {format}, {bits} bits)"; return false; }
        int bytesPerSample = bits / 8;
        if (blockAlign != bytesPerSample * channels) { error = "block size does not match the format"; return false; }

        long frames = dataLength / blockAlign;
        if (frames > (long)(AudioClip.MaxSeconds * rate) || frames * channels > Array.MaxLength)
        {
            error = "sound is too long";
            return false;
        }

        var samples = new float[frames * channels];
        var src = data.Slice(dataStart, (int)(frames * blockAlign));
        for (int i = 0, o = 0; i < samples.Length; i++, o += bytesPerSample)
        {
            float v = (format, bits) switch
            {
                (FormatPcm, 8) => (src[o] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(src[o..]) / 32768f,
                (FormatPcm, 24) => (((src[o + 2] << 24) | (src[o + 1] << 16) | (src[o] << 8)) >> 8) / 8388608f,
                (FormatPcm, _) => BinaryPrimitives.ReadInt32LittleEndian(src[o..]) / 2147483648f,
                (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(src[o..]),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(src[o..]),
            };
            samples[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        clip = AudioClip.Create(name, samples, rate, channels);
        error = "";
        return true;
    }

    /// <summary>A WAV file of the clip: 16-bit PCM, or 32-bit float with <paramref name="floatSamples"/>.</summary>
    public static byte[] Encode(AudioClip clip, bool floatSamples = false)
    {
        if (!clip.HasSamples) throw new InvalidOperationException($"{clip} has no decoded samples.");
        var s = clip.Samples;
        int bytesPerSample = floatSamples ? 4 : 2;
        long dataBytes = (long)s.Length * bytesPerSample;
        if (dataBytes + 44 > int.MaxValue) throw new InvalidOperationException($"{clip} is too long for a WAV file.");
        var b = new byte[44 + dataBytes];
        var span = b.AsSpan();
        WriteTag(span, 0, "RIFF");
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + dataBytes));
        WriteTag(span, 8, "WAVE");
        WriteTag(span, 12, "fmt ");
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], (ushort)(floatSamples ? FormatFloat : FormatPcm));
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)clip.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(clip.SampleRate * clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], (ushort)(bytesPerSample * 8));
        WriteTag(span, 36, "data");
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataBytes);
        int o = 44;
        foreach (float v in s)
        {
            float c = Math.Clamp(v, -1f, 1f);
            if (floatSamples) BinaryPrimitives.WriteSingleLittleEndian(span[o..], c);
            else BinaryPrimitives.WriteInt16LittleEndian(span[o..], (short)Math.Clamp(MathF.Round(c * 32768f), -32768f, 32767f));
            o += bytesPerSample;
        }
        return b;
    }

    private static bool Tag(ReadOnlySpan<byte> d, int at, string tag) =>
        at + 4 <= d.Length && d[at] == tag[0] && d[at + 1] == tag[1] && d[at + 2] == tag[2] && d[at + 3] == tag[3];

    private static void WriteTag(Span<byte> d, int at, string tag)
    {
        for (int i = 0; i < 4; i++) d[at + i] = (byte)tag[i];
    }
}
