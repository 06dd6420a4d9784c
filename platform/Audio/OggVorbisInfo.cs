using System.Buffers.Binary;

namespace LinhaViva.Platform.Audio;

/// <summary>
/// What the runtime needs of an Ogg Vorbis file without decoding it: channels, rate and length.
/// Walks the Ogg pages (checksums verified), reads the Vorbis identification header of the first
/// stream and takes its length from the last granule position.
/// </summary>
public readonly record struct OggVorbisInfo(int Channels, int SampleRate, int Frames)
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public float Length => Frames / (float)SampleRate;

    public static bool TryRead(ReadOnlySpan<byte> data, out OggVorbisInfo info, out string error)
    {
        info = default;
        int pos = 0;
        uint serial = 0;
        bool haveStream = false;
        int channels = 0, rate = 0;
        long lastGranule = -1;
        while (pos < data.Length)
        {
            if (data.Length - pos < 27) break; // trailing bytes after the last page
            var h = data.Slice(pos, 27);
            if (h[0] != 'O' || h[1] != 'g' || h[2] != 'g' || h[3] != 'S') { error = "broken page"; return false; }
            if (h[4] != 0) { error = "unknown Ogg version"; return false; }
            byte type = h[5];
            long granule = BinaryPrimitives.ReadInt64LittleEndian(h[6..]);
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(h[14..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(h[22..]);
            int segments = h[26];
            if (data.Length - pos - 27 < segments) { error = "page cut short"; return false; }
            var table = data.Slice(pos + 27, segments);
            int body = 0;
            foreach (byte s in table) body += s;
            int pageLength = 27 + segments + body;
            if (data.Length - pos < pageLength) { error = "page cut short"; return false; }
            var page = data.Slice(pos, pageLength);
            if (Crc(page) != crc) { error = "page checksum mismatch"; return false; }

            if (!haveStream)
            {
                if ((type & 2) == 0) { error = "first page does not begin a stream"; return false; }
                var p = page[(27 + segments)..];
                // Identification header: type 1, "vorbis", version, channels, rate, bitrates, block sizes, framing.
                if (p.Length < 30 || p[0] != 1 || p[1] != 'v' || p[2] != 'o' || p[3] != 'r' || p[4] != 'b' || p[5] != 'i' || p[6] != 's')
                { error = "not a Vorbis stream"; return false; }
                if (BinaryPrimitives.ReadUInt32LittleEndian(p[7..]) != 0) { error = "unknown Vorbis version"; return false; }
                channels = p[11];
                uint r = BinaryPrimitives.ReadUInt32LittleEndian(p[12..]);
                if (channels < 1 || channels > AudioClip.MaxChannels) { error = $"unsupported channel count {channels}"; return false; }
                if (r < 1 || r > AudioClip.MaxSampleRate) { error = "unsupported sample rate"; return false; }
                int b0 = p[28] & 15, b1 = p[28] >> 4;
                if (b0 < 6 || b1 > 13 || b0 > b1 || (p[29] & 1) == 0) { error = "bad Vorbis header"; return false; }
                rate = (int)r;
                serial = pageSerial;
                haveStream = true;
            }
            else if (pageSerial == serial && granule >= 0)
                lastGranule = granule;
            pos += pageLength;
        }
        if (!haveStream) { error = "no Ogg pages"; return false; }
        if (lastGranule <= 0) { error = "no audio in stream"; return false; }
        if (lastGranule > (long)(AudioClip.MaxSeconds * rate)) { error = "sound is too long"; return false; }
        info = new OggVorbisInfo(channels, rate, (int)lastGranule);
        error = "";
        return true;
    }

    // Ogg's CRC: polynomial 0x04C11DB7, no reflection, zero start, computed with the CRC field zeroed.
    private static uint Crc(ReadOnlySpan<byte> page)
    {
        uint c = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i >= 22 && i < 26 ? (byte)0 : page[i];
            c = (c << 8) ^ CrcTable[((c >> 24) ^ b) & 0xFF];
        }
        return c;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }

    /// <summary>Fills in the checksum of one Ogg page in place; for building test files.</summary>
    public static void WriteChecksum(Span<byte> page)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(page[22..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(page[22..], Crc(page));
    }
}
