using System.Buffers.Binary;
using LinhaViva.Platform.Audio;

namespace LinhaViva.Platform.Tests.Audio;

public class OggVorbisInfoTests
{
    [Fact]
    public void The_length_comes_from_the_last_granule_of_the_stream()
    {
        var ogg = Build(channels: 2, rate: 44100, lastGranule: 88200);
        Assert.True(AudioClip.TryLoad("music", ogg, out var clip, out var error), error);
        Assert.Equal(AudioEncoding.OggVorbis, clip!.Encoding);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(2f, clip.Length, 4);
        Assert.False(clip.HasSamples);
    }

    [Fact]
    public void Decoded_samples_are_padded_to_the_header_length_and_clamped()
    {
        Assert.True(AudioClip.TryLoad("m", Build(1, 8000, 4), out var clip, out _));
        clip!.SetDecodedSamples(new[] { 2f, float.NaN });
        Assert.Equal(new[] { 32767 * AudioClip.PcmScale, 0f, 0f, 0f }, clip.ToFloats());
    }

    [Theory]
    [InlineData(5, "checksum")]     // a byte of the header packet changed
    [InlineData(27 + 1 + 11, "checksum")]
    public void A_page_that_fails_its_checksum_is_refused(int at, string reason)
    {
        var ogg = Build(1, 8000, 100);
        ogg[at] ^= 0x01;
        Assert.False(OggVorbisInfo.TryRead(ogg, out _, out var error));
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData(0, 8000, "channel")]
    [InlineData(9, 8000, "channel")]
    [InlineData(1, 0, "rate")]
    public void Impossible_formats_are_refused(int channels, int rate, string reason)
    {
        Assert.False(OggVorbisInfo.TryRead(Build(channels, rate, 100), out _, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Random_mutations_never_throw()
    {
        var good = Build(2, 44100, 1000);
        var rnd = new Random(99);
        for (int n = 0; n < 3000; n++)
        {
            var b = (byte[])good.Clone();
            b[rnd.Next(b.Length)] = (byte)rnd.Next(256);
            if (rnd.Next(4) == 0) OggVorbisInfo.WriteChecksum(b.AsSpan(0, 58)); // get past the checksum sometimes
            if (rnd.Next(6) == 0) b = b[..rnd.Next(b.Length)];
            AudioClip.TryLoad("fuzz", b, out _, out _);
        }
    }

    /// <summary>Two pages: the identification header, then one audio page ending at <paramref name="lastGranule"/>.</summary>
    private static byte[] Build(int channels, int rate, long lastGranule)
    {
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = (byte)channels;
        BinaryPrimitives.WriteUInt32LittleEndian(id.AsSpan(12), (uint)rate);
        id[28] = 0xB8; // block sizes 256 and 2048
        id[29] = 1;
        var first = Page(2, 0, 0, id);
        var second = Page(4, lastGranule, 1, new byte[] { 0x55, 0x66, 0x77 });
        return first.Concat(second).ToArray();
    }

    private static byte[] Page(byte type, long granule, uint seq, byte[] body)
    {
        var p = new byte[27 + 1 + body.Length];
        "OggS"u8.CopyTo(p);
        p[5] = type;
        BinaryPrimitives.WriteInt64LittleEndian(p.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(p.AsSpan(14), 7);
        BinaryPrimitives.WriteUInt32LittleEndian(p.AsSpan(18), seq);
        p[26] = 1;
        p[27] = (byte)body.Length;
        body.CopyTo(p, 28);
        OggVorbisInfo.WriteChecksum(p);
        return p;
    }
}
