using System.Buffers.Binary;

namespace LinhaViva.Platform.Audio;

/// <summary>
/// Reads and writes RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or
/// 64 bits, plain or in the extensible header, and reads 4-bit IMA ADPCM (the compact format of
/// the spoken announcements). Every size is checked against the bytes actually there, so a
/// damaged or hostile file is refused with a reason, never thrown on.
/// </summary>
public static class WavCodec
{
    private const int FormatPcm = 1, FormatFloat = 3, FormatImaAdpcm = 0x11, FormatExtensible = 0xFFFE;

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

        int format = -1, channels = 0, rate = 0, blockAlign = 0, bits = 0, samplesPerBlock = 0;
        int dataStart = -1, dataLength = 0;
        long factFrames = -1;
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
                // IMA ADPCM names its block's sample count in the extension; without one it is implied.
                if (format == FormatImaAdpcm && size >= 20 && BinaryPrimitives.ReadUInt16LittleEndian(f[16..]) >= 2)
                    samplesPerBlock = BinaryPrimitives.ReadUInt16LittleEndian(f[18..]);
                if (format == FormatExtensible)
                {
                    if (size < 40) { error = "extensible format chunk too short"; return false; }
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
            }
            else if (Tag(data, at, "fact") && size >= 4 && size <= available)
            {
                factFrames = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice((int)bodyStart, 4));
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
        if (format == FormatImaAdpcm)
            return DecodeImaAdpcm(name, data.Slice(dataStart, dataLength), channels, rate, blockAlign, bits, samplesPerBlock, factFrames, out clip, out error);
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

    private static readonly int[] ImaSteps =
    {
        7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45, 50, 55, 60, 66, 73, 80,
        88, 97, 107, 118, 130, 143, 157, 173, 190, 209, 230, 253, 279, 307, 337, 371, 408, 449, 494, 544,
        598, 658, 724, 796, 876, 963, 1060, 1166, 1282, 1411, 1552, 1707, 1878, 2066, 2272, 2499, 2749,
        3024, 3327, 3660, 4026, 4428, 4871, 5358, 5894, 6484, 7132, 7845, 8630, 9493, 10442, 11487, 12635,
        13899, 15289, 16818, 18500, 20350, 22385, 24623, 27086, 29794, 32767,
    };

    private static readonly int[] ImaIndexShift = { -1, -1, -1, -1, 2, 4, 6, 8 };

    /// <summary>
    /// IMA ADPCM blocks: per channel a 4-byte header (the first sample, the step index), then
    /// 4-byte groups of eight 4-bit codes taking turns by channel, low nibble first. A last block
    /// cut short keeps the whole groups it has; the "fact" count trims the padding of the last block.
    /// </summary>
    private static bool DecodeImaAdpcm(string name, ReadOnlySpan<byte> src, int channels, int rate, int blockAlign, int bits,
        int samplesPerBlock, long factFrames, out AudioClip? clip, out string error)
    {
        clip = null;
        if (bits != 4) { error = $"unsupported encoding (IMA ADPCM, {bits} bits)"; return false; }
        int header = 4 * channels;
        if (blockAlign <= header || (blockAlign - header) % header != 0) { error = "block size does not match the format"; return false; }
        int mostPerBlock = (blockAlign - header) * 2 / channels + 1;
        if (samplesPerBlock == 0) samplesPerBlock = mostPerBlock;
        if (samplesPerBlock > mostPerBlock) { error = "samples per block do not fit the block size"; return false; }

        long whole = src.Length / blockAlign;
        int rest = src.Length % blockAlign;
        long frames = whole * samplesPerBlock;
        if (rest >= header) frames += Math.Min(samplesPerBlock, 1 + (rest - header) / header * 8);
        if (factFrames >= 0 && factFrames < frames) frames = factFrames;
        if (frames > (long)(AudioClip.MaxSeconds * rate) || frames * channels > Array.MaxLength)
        {
            error = "sound is too long";
            return false;
        }

        var samples = new short[frames * channels];
        var predictor = new int[channels];
        var index = new int[channels];
        long done = 0;
        for (int at = 0; done < frames; at += blockAlign)
        {
            var block = src.Slice(at, Math.Min(blockAlign, src.Length - at));
            int inBlock = (int)Math.Min(samplesPerBlock, frames - done);
            for (int c = 0; c < channels; c++)
            {
                predictor[c] = BinaryPrimitives.ReadInt16LittleEndian(block[(4 * c)..]);
                index[c] = block[4 * c + 2];
                if (index[c] > 88) { error = "damaged ADPCM block"; return false; }
                samples[done * channels + c] = (short)predictor[c];
            }
            // Each group of 4 bytes holds 8 samples of one channel.
            for (int g = 0; 1 + g * 8 < inBlock; g++)
            {
                for (int c = 0; c < channels; c++)
                {
                    int groupAt = header + (g * channels + c) * 4;
                    for (int k = 0; k < 8; k++)
                    {
                        long frame = 1 + g * 8 + k;
                        if (frame >= inBlock) break;
                        int code = (block[groupAt + k / 2] >> ((k & 1) * 4)) & 0xF;
                        int step = ImaSteps[index[c]];
                        int diff = step >> 3;
                        if ((code & 4) != 0) diff += step;
                        if ((code & 2) != 0) diff += step >> 1;
                        if ((code & 1) != 0) diff += step >> 2;
                        predictor[c] = Math.Clamp((code & 8) != 0 ? predictor[c] - diff : predictor[c] + diff, -32768, 32767);
                        index[c] = Math.Clamp(index[c] + ImaIndexShift[code & 7], 0, 88);
                        samples[(done + frame) * channels + c] = (short)predictor[c];
                    }
                }
            }
            done += inBlock;
        }
        clip = AudioClip.Create(name, samples, rate, channels);
        error = "";
        return true;
    }

    /// <summary>A WAV file of the clip: 16-bit PCM, or 32-bit float with <paramref name="floatSamples"/>.</summary>
    public static byte[] Encode(AudioClip clip, bool floatSamples = false)
    {
        if (!clip.HasSamples) throw new InvalidOperationException($"{clip} has no decoded samples.");
        var s = clip.Pcm;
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
        foreach (short v in s)
        {
            if (floatSamples) BinaryPrimitives.WriteSingleLittleEndian(span[o..], v * AudioClip.PcmScale);
            else BinaryPrimitives.WriteInt16LittleEndian(span[o..], v);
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
