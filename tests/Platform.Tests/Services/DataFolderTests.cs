/*
 * Checks DataFolder's path rules together with several small platform services: the stored device
 * identifier, the cached network answer, the seeded random numbers and the image codec. The device
 * tests keep their state in the same temporary folder, so building a second SystemDevice over it
 * stands for another run of the program. The remaining tests use no files.
 */
using LinhaViva.Platform.Services;

namespace LinhaViva.Platform.Tests.ServiceTests;

public sealed class DataFolderTests : IDisposable
{
    private readonly DataFolder _data = DataFolder.Temporary();

    public void Dispose()
    {
        // An IOException while removing the folder is swallowed, so that cleanup doesn't fail a
        // test that passed.
        try { Directory.Delete(_data.RootPath, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("../outside.dat")]
    [InlineData("/DataVehicles/../../etc/passwd")]
    [InlineData("Skins/../../x")]
    public void Paths_leaving_the_folder_are_refused(string path)
    {
        Assert.Throws<UnauthorizedAccessException>(() => _data.Resolve(path));
    }

    [Fact]
    public void Leading_slash_paths_are_relative_to_the_folder()
    {
        _data.CreateDirectory("/DataVehicles");
        _data.WriteAllText("/DataVehicles/NORMAL.dat", "x");
        Assert.True(_data.FileExists("DataVehicles/NORMAL.dat"));
        Assert.Equal(new[] { "/DataVehicles/NORMAL.dat" }, _data.ListFiles("/DataVehicles"));
        // Skins was never created; listing a missing folder gives an empty list, not an exception.
        Assert.Empty(_data.ListFiles("/Skins"));
    }

    [Fact]
    public void Device_identifier_is_kept_between_runs_and_replaced_when_damaged()
    {
        var log = new MemoryLog();
        var a = new SystemDevice(_data, log, "1", 1).UniqueIdentifier;
        var b = new SystemDevice(_data, log, "1", 1).UniqueIdentifier;
        Assert.Equal(a, b);
        Assert.Equal(32, a.Length);

        // Overwrites the stored identifier with text that cannot be one; the next device must make
        // a new identifier and log the damage.
        _data.WriteAllText(SystemDevice.IdentifierFile, "../../etc");
        var c = new SystemDevice(_data, log, "1", 1).UniqueIdentifier;
        Assert.NotEqual(a, c);
        Assert.True(log.Contains("damaged"));
    }

    [Fact]
    public void The_network_answer_is_kept_and_looked_up_again_on_a_worker_once_it_is_old()
    {
        var device = new SystemDevice(_data, new MemoryLog(), "1", 1);
        bool up = false;
        int asked = 0;
        // The probe runs on a worker thread while the test changes its answer, hence the Volatile
        // and Interlocked access to the shared variables.
        device.NetworkProbe = () => { Interlocked.Increment(ref asked); return Volatile.Read(ref up); };
        // With zero, an answer is old at once, so the repeated reads in SpinUntil keep asking for
        // new lookups until the changed answer shows.
        device.NetworkRecheckMilliseconds = 0;
        Assert.True(SpinWait.SpinUntil(() => !device.NetworkReachable, 5_000));
        Volatile.Write(ref up, true);
        Assert.True(SpinWait.SpinUntil(() => device.NetworkReachable, 5_000));

        // While the answer is fresh, reads neither ask the system nor see its change.
        device.NetworkRecheckMilliseconds = long.MaxValue / 2;
        Assert.True(SpinWait.SpinUntil(() => !device.NetworkLookupRunning, 5_000));   // one already queued ends
        // Counted only after the running lookup has ended, or that one could still raise the
        // number and spoil the comparison below.
        int before = Volatile.Read(ref asked);
        Volatile.Write(ref up, false);
        for (int i = 0; i < 100; i++) Assert.True(device.NetworkReachable);
        Assert.Equal(before, Volatile.Read(ref asked));
    }

    [Fact]
    public void Seeded_random_repeats_and_respects_ranges()
    {
        var r1 = new SeededRandom(7);
        var r2 = new SeededRandom(7);
        for (int i = 0; i < 1000; i++)
        {
            int a = r1.Range(0, 4);
            Assert.Equal(a, r2.Range(0, 4));
            Assert.InRange(a, 0, 3);
            float f = r1.Range(2f, 3f);
            // The result is dropped on purpose: both generators must make the same draws to stay
            // in step for the next round.
            r2.Range(2f, 3f);
            Assert.InRange(f, 2f, 3f);
        }
        // The integer range leaves out its upper end, as 0 to 4 giving 0..3 shows, but an empty
        // range returns its lower bound.
        Assert.Equal(5, r1.Range(5, 5));
    }

    [Fact]
    public void Image_codec_round_trips_png_and_rejects_garbage()
    {
        var codec = new StbImageCodec();
        var img = new Image(3, 2);
        img.SetPixel(0, 0, Color.Red);
        img.SetPixel(2, 1, new Color(0, 0, 1, 0.5f));
        var back = codec.Decode(codec.EncodePng(img))!;
        Assert.Equal(img.Rgba, back.Rgba);
        Assert.Null(codec.Decode(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }));
        // JPEG is lossy and has no alpha, so only the decoding is checked, not the pixels.
        Assert.NotNull(codec.Decode(codec.EncodeJpeg(img)));
    }
}
