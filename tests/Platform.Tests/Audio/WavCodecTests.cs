using System.Buffers.Binary;
using LinhaViva.Platform.Audio;
using LinhaViva.Platform.Services;

namespace LinhaViva.Platform.Tests.Audio;

public class WavCodecTests
{
    private static readonly float[] Ramp = { 0f, 0.5f, -0.5f, 0.25f, -1f, 0.999f, 0.125f, -0.125f };

    [Theory]
    [InlineData(false, 1, 1f / 32768f)]
    [InlineData(false, 2, 1f / 32768f)]
    [InlineData(true, 1, 1f / 32768f)]
    public void Encoded_clips_decode_to_the_same_sound(bool floatSamples, int channels, float tolerance)
    {
        var clip = AudioClip.Create("ramp", (float[])Ramp.Clone(), 22050, channels);
        Assert.True(WavCodec.TryDecode("back", WavCodec.Encode(clip, floatSamples), out var back, out var error), error);
        Assert.Equal(22050, back!.SampleRate);
        Assert.Equal(channels, back.Channels);
        Assert.Equal(Ramp.Length / channels, back.Frames);
        for (int i = 0; i < Ramp.Length; i++) Assert.InRange(back.Sample(i), Ramp[i] - tolerance - 1e-6f, Ramp[i] + tolerance + 1e-6f);
    }

    [Theory]
    [InlineData(8, new byte[] { 0x80, 0xC0, 0x00 }, new[] { 0f, 0.5f, -1f })]
    [InlineData(16, new byte[] { 0x00, 0x40, 0x00, 0x80 }, new[] { 0.5f, -1f })]
    [InlineData(24, new byte[] { 0x00, 0x00, 0x40, 0x00, 0x00, 0xC0 }, new[] { 0.5f, -0.5f })]
    [InlineData(32, new byte[] { 0x00, 0x00, 0x00, 0x40 }, new[] { 0.5f })]
    public void Integer_pcm_of_every_width_is_scaled_to_plus_minus_one(int bits, byte[] pcm, float[] expected)
    {
        var wav = Build(format: 1, channels: 1, rate: 8000, bits: bits, pcm);
        Assert.True(WavCodec.TryDecode("x", wav, out var clip, out var error), error);
        Assert.Equal(expected, clip!.ToFloats());
    }

    [Fact]
    public void Chunks_before_the_format_and_an_odd_sized_chunk_are_skipped()
    {
        var body = new List<byte>();
        body.AddRange("LIST"u8.ToArray()); body.AddRange(BitConverter.GetBytes(3)); body.AddRange(new byte[] { 1, 2, 3, 0 });
        var wav = Build(1, 1, 8000, 16, new byte[] { 0x00, 0x40 }, extraBeforeFmt: body.ToArray());
        Assert.True(WavCodec.TryDecode("x", wav, out var clip, out var error), error);
        Assert.Equal(0.5f, clip!.Sample(0));
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "not RIFF", b => { b[0] = (byte)'X'; return b; } },
        { "no channels", b => { Put16(b, 22, 0); return b; } },
        { "too many channels", b => { Put16(b, 22, 99); return b; } },
        { "zero rate", b => { Put32(b, 24, 0); return b; } },
        { "huge rate", b => { Put32(b, 24, 0xFFFFFFFF); return b; } },
        { "12 bits", b => { Put16(b, 34, 12); return b; } },
        { "compressed format", b => { Put16(b, 20, 2); return b; } },
        { "block size lies", b => { Put16(b, 32, 7); return b; } },
        { "format chunk longer than the file", b => { Put32(b, 16, 0x7FFFFFF0); return b; } },
        { "format chunk too short", b => { Put32(b, 16, 8); return b; } },
        { "no data chunk", b => b[..36] },
        { "cut inside the header", b => b[..20] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_headers_are_refused_with_a_reason(string what, Func<byte[], byte[]> damage)
    {
        var wav = damage(Build(1, 1, 8000, 16, new byte[8]));
        Assert.False(WavCodec.TryDecode(what, wav, out var clip, out var error));
        Assert.Null(clip);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_sound_longer_than_the_limit_is_refused()
    {
        // One sample per second keeps the over-long file tiny.
        var wav = Build(1, 1, 1, 8, new byte[(int)AudioClip.MaxSeconds + 1]);
        Assert.False(WavCodec.TryDecode("long", wav, out _, out var error));
        Assert.Contains("too long", error);
    }

    [Fact]
    public void A_data_size_past_the_end_of_the_file_keeps_the_whole_frames_that_are_there()
    {
        var wav = Build(1, 2, 8000, 16, new byte[] { 0, 0x40, 0, 0xC0, 0, 0x40 }); // 1.5 frames
        Put32(wav, 40, 0x7FFFFFFF);
        Assert.True(WavCodec.TryDecode("cut", wav, out var clip, out var error), error);
        Assert.Equal(1, clip!.Frames);
    }

    [Fact]
    public void Thousands_of_random_mutations_never_throw_out_of_the_decoder()
    {
        var good = WavCodec.Encode(AudioClip.Create("ramp", (float[])Ramp.Clone(), 8000, 2));
        var rnd = new Random(1234);
        int accepted = 0;
        for (int n = 0; n < 4000; n++)
        {
            var b = (byte[])good.Clone();
            int edits = 1 + rnd.Next(6);
            for (int e = 0; e < edits; e++)
            {
                int at = rnd.Next(Math.Min(b.Length, 48));
                b[at] = rnd.Next(3) == 0 ? (byte)0xFF : (byte)rnd.Next(256);
            }
            if (rnd.Next(8) == 0) b = b[..rnd.Next(b.Length)];
            if (WavCodec.TryDecode("fuzz", b, out var clip, out _))
            {
                accepted++;
                foreach (float v in clip!.ToFloats()) Assert.InRange(v, -1f, 1f);
            }
        }
        Assert.InRange(accepted, 1, 3999); // some mutations are harmless, most are not
    }

    [Fact]
    public void Loading_an_unknown_file_logs_one_line_and_returns_nothing()
    {
        var log = new MemoryLog();
        Assert.Null(AudioClip.Load("mystery", "ID3 not a wav"u8.ToArray(), log));
        Assert.Single(log.Lines);
    }

    internal static byte[] Build(int format, int channels, int rate, int bits, byte[] pcm, byte[]? extraBeforeFmt = null)
    {
        var extra = extraBeforeFmt ?? Array.Empty<byte>();
        var b = new byte[44 + extra.Length + pcm.Length];
        "RIFF"u8.CopyTo(b);
        Put32(b, 4, (uint)(b.Length - 8));
        "WAVE"u8.CopyTo(b.AsSpan(8));
        extra.CopyTo(b, 12);
        int f = 12 + extra.Length;
        "fmt "u8.CopyTo(b.AsSpan(f));
        Put32(b, f + 4, 16);
        Put16(b, f + 8, (ushort)format);
        Put16(b, f + 10, (ushort)channels);
        Put32(b, f + 12, (uint)rate);
        Put32(b, f + 16, (uint)(rate * channels * bits / 8));
        Put16(b, f + 20, (ushort)(channels * bits / 8));
        Put16(b, f + 22, (ushort)bits);
        "data"u8.CopyTo(b.AsSpan(f + 24));
        Put32(b, f + 28, (uint)pcm.Length);
        pcm.CopyTo(b, f + 32);
        return b;
    }

    private static void Put16(byte[] b, int at, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), v);
    private static void Put32(byte[] b, int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v);
}
