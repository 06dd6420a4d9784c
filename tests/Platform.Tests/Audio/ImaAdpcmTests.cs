using System.Buffers.Binary;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Platform.Tests.Audio;

public class ImaAdpcmTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name);

    // Written and decoded by sox: an independent decoder to agree with, sample for sample. Its
    // decode keeps the padding of the last block; ours stops at the length in the "fact" chunk.
    [Theory]
    [InlineData("ima-mono.wav", "ima-mono-pcm.wav", 1, 772)]    // 0.07 s at 11025 Hz
    [InlineData("ima-stereo.wav", "ima-stereo-pcm.wav", 2, 720)] // 0.09 s at 8000 Hz
    public void Files_from_another_encoder_decode_as_its_own_decoder_reads_them(string adpcm, string pcm, int channels, int frames)
    {
        Assert.True(WavCodec.TryDecode(adpcm, File.ReadAllBytes(Fixture(adpcm)), out var clip, out var error), error);
        Assert.True(WavCodec.TryDecode(pcm, File.ReadAllBytes(Fixture(pcm)), out var expected, out error), error);
        Assert.Equal(channels, clip!.Channels);
        Assert.Equal(expected!.SampleRate, clip.SampleRate);
        Assert.Equal(frames, clip.Frames);
        for (int i = 0; i < clip.SampleCount; i++)
            Assert.InRange(clip.Sample(i) - expected.Sample(i), -1.5f / 32768f, 1.5f / 32768f);
        Assert.Contains(clip.ToFloats(), v => MathF.Abs(v) > 0.5f); // really a sound, not silence
    }

    [Theory]
    [InlineData(1, 256, 1000)]
    [InlineData(2, 512, 1234)]
    [InlineData(1, 36, 100)] // tiny blocks: 65 samples each
    public void Encoded_sound_comes_back_close_and_the_fact_count_trims_the_last_block(int channels, int blockAlign, int frames)
    {
        var original = Tones(frames, channels);
        var wav = Encode(original, channels, 16000, blockAlign, frames);
        Assert.True(WavCodec.TryDecode("back", wav, out var clip, out var error), error);
        Assert.Equal(frames, clip!.Frames);
        Assert.Equal(channels, clip.Channels);
        // ADPCM settles within a few samples of a block start; after that it follows closely.
        for (int i = 16 * channels; i < original.Length; i++)
            Assert.InRange(clip.Sample(i) - original[i], -0.03f, 0.03f);
    }

    [Fact]
    public void Data_cut_inside_a_block_keeps_the_whole_groups_that_are_there()
    {
        var wav = Encode(Tones(505, 1), 1, 8000, 256, 505, writeFact: false);
        // Header (4 bytes) and three 4-byte groups of the block survive, plus two stray bytes.
        var cut = wav[..(wav.Length - 256 + 4 + 12 + 2)];
        Assert.True(WavCodec.TryDecode("cut", cut, out var clip, out var error), error);
        Assert.Equal(1 + 3 * 8, clip!.Frames);
    }

    public static TheoryData<string, int, Func<byte[], byte[]>> Hostile => new()
    {
        { "3 bits a sample", 1, b => { Put16(b, 34, 3); return b; } },
        { "block smaller than its headers", 1, b => { Put16(b, 32, 4); return b; } },
        // Stereo: 12 bytes leave half a group set, which would read past the block.
        { "block not whole groups", 2, b => { Put16(b, 32, 12); Put16(b, 38, 5); return b; } },
        { "more samples per block than fit", 1, b => { Put16(b, 38, 506); return b; } },
        { "step index out of the table", 1, b => { b[DataAt(b) + 2] = 89; return b; } },
        { "format chunk cut before its extension", 1, b => b[..30] },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_headers_are_refused_with_a_reason(string what, int channels, Func<byte[], byte[]> damage)
    {
        var wav = damage(Encode(Tones(600, channels), channels, 8000, 256, 600));
        Assert.False(WavCodec.TryDecode(what, wav, out var clip, out var error));
        Assert.Null(clip);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.DoesNotContain("unreadable", error); // caught by a check, not by the safety net
    }

    [Fact]
    public void Random_damage_to_an_adpcm_file_never_throws_out_of_the_decoder()
    {
        var good = Encode(Tones(300, 2), 2, 8000, 64, 300);
        var rnd = new Random(77);
        int accepted = 0;
        for (int n = 0; n < 3000; n++)
        {
            var b = (byte[])good.Clone();
            for (int e = 1 + rnd.Next(4); e > 0; e--) b[rnd.Next(Math.Min(b.Length, 80))] = (byte)rnd.Next(256);
            if (rnd.Next(6) == 0) b = b[..rnd.Next(b.Length)];
            if (WavCodec.TryDecode("fuzz", b, out var clip, out _))
            {
                accepted++;
                foreach (float v in clip!.ToFloats()) Assert.InRange(v, -1f, 1f);
            }
        }
        Assert.InRange(accepted, 1, 2999);
    }

    private static float[] Tones(int frames, int channels)
    {
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++)
                s[i * channels + c] = 0.6f * MathF.Sin(2f * MathF.PI * (300f + 250f * c) * i / 16000f);
        return s;
    }

    private static readonly int[] Steps =
    {
        7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45, 50, 55, 60, 66, 73, 80,
        88, 97, 107, 118, 130, 143, 157, 173, 190, 209, 230, 253, 279, 307, 337, 371, 408, 449, 494, 544,
        598, 658, 724, 796, 876, 963, 1060, 1166, 1282, 1411, 1552, 1707, 1878, 2066, 2272, 2499, 2749,
        3024, 3327, 3660, 4026, 4428, 4871, 5358, 5894, 6484, 7132, 7845, 8630, 9493, 10442, 11487, 12635,
        13899, 15289, 16818, 18500, 20350, 22385, 24623, 27086, 29794, 32767,
    };

    private static readonly int[] IndexShift = { -1, -1, -1, -1, 2, 4, 6, 8 };

    /// <summary>A plain IMA ADPCM encoder: 20-byte format chunk, a fact chunk, padded last block.</summary>
    private static byte[] Encode(float[] interleaved, int channels, int rate, int blockAlign, int frames, bool writeFact = true)
    {
        int header = 4 * channels;
        int perBlock = (blockAlign - header) * 2 / channels + 1;
        int blocks = (frames + perBlock - 1) / perBlock;
        var data = new byte[blocks * blockAlign];
        var pred = new int[channels];
        var index = new int[channels];
        short At(int frame, int c) => frame < frames ? (short)Math.Clamp(MathF.Round(interleaved[frame * channels + c] * 32767f), -32768, 32767) : (short)0;
        for (int b = 0; b < blocks; b++)
        {
            int o = b * blockAlign, first = b * perBlock;
            for (int c = 0; c < channels; c++)
            {
                pred[c] = At(first, c);
                BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(o + 4 * c), (short)pred[c]);
                data[o + 4 * c + 2] = (byte)index[c];
            }
            for (int g = 0; g < (perBlock - 1) / 8; g++)
                for (int c = 0; c < channels; c++)
                    for (int k = 0; k < 8; k++)
                    {
                        int code = Nibble(At(first + 1 + g * 8 + k, c), ref pred[c], ref index[c]);
                        data[o + header + (g * channels + c) * 4 + k / 2] |= (byte)(code << ((k & 1) * 4));
                    }
        }
        var w = new List<byte>();
        void Tag(string t) => w.AddRange(System.Text.Encoding.ASCII.GetBytes(t));
        void U32(uint v) => w.AddRange(BitConverter.GetBytes(v));
        void U16(ushort v) => w.AddRange(BitConverter.GetBytes(v));
        Tag("RIFF"); U32(0); Tag("WAVE");
        Tag("fmt "); U32(20); U16(0x11); U16((ushort)channels); U32((uint)rate);
        U32((uint)(rate * blockAlign / perBlock)); U16((ushort)blockAlign); U16(4); U16(2); U16((ushort)perBlock);
        if (writeFact) { Tag("fact"); U32(4); U32((uint)frames); }
        Tag("data"); U32((uint)data.Length); w.AddRange(data);
        var bytes = w.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    private static int Nibble(int sample, ref int pred, ref int index)
    {
        int step = Steps[index], diff = sample - pred, code = 0;
        if (diff < 0) { code = 8; diff = -diff; }
        if (diff >= step) { code |= 4; diff -= step; }
        if (diff >= step >> 1) { code |= 2; diff -= step >> 1; }
        if (diff >= step >> 2) code |= 1;
        int q = step >> 3;
        if ((code & 4) != 0) q += step;
        if ((code & 2) != 0) q += step >> 1;
        if ((code & 1) != 0) q += step >> 2;
        pred = Math.Clamp((code & 8) != 0 ? pred - q : pred + q, -32768, 32767);
        index = Math.Clamp(index + IndexShift[code & 7], 0, 88);
        return code;
    }

    private static int DataAt(byte[] b)
    {
        for (int i = 12; i + 4 <= b.Length; i++)
            if (b[i] == 'd' && b[i + 1] == 'a' && b[i + 2] == 't' && b[i + 3] == 'a') return i + 8;
        throw new InvalidOperationException("no data chunk");
    }

    private static void Put16(byte[] b, int at, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), v);
}
