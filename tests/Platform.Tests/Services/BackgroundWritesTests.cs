/*
 * Exercises a DataFolder whose writes go through a background writer thread. The constructor
 * installs a Fault hook that stops at a gate, notes the path in _written and may answer with an
 * IOException, so a test can hold one write half-done and look at the folder meanwhile. The gate
 * _open starts open; a test that wants a write held resets it, waits for _entered to learn that
 * the writer has taken the file, acts, then sets _open again. Flush is the point after which the
 * disk can be checked.
 */
using LinhaViva.Platform.Services;

namespace LinhaViva.Platform.Tests.ServiceTests;

/// <summary>The data folder's writer thread: order, the latest contents winning, reads that see them, failures told as before.</summary>
public sealed class BackgroundWritesTests : IDisposable
{
    /// <summary>
    /// Handed to the folder in the constructor, so the tests can count the lines it logs about
    /// failed and recovered saves.
    /// </summary>
    private readonly MemoryLog _log = new();
    private readonly DataFolder _data;
    private readonly List<string> _written = new();
    private readonly ManualResetEventSlim _open = new(true), _entered = new(false);

    public BackgroundWritesTests()
    {
        _data = DataFolder.Temporary(_log);
        _data.WritesInBackground = true;
        // Each write is seen (in the writer's order) and may be held at the door.
        _data.Fault = (change, path) =>
        {
            // Deletes and moves pass straight through; only writes are recorded, held or failed.
            if (change != DataChange.Write) return null;
            _entered.Set();
            // The ten-second limit lets the writer go on even if a test ends without opening the
            // gate.
            _open.Wait(TimeSpan.FromSeconds(10));
            lock (_written) _written.Add(path);
            return path.Contains("cheio") ? new IOException("No space left on device") : null;
        };
    }

    public void Dispose()
    {
        // The gate is opened before Flush, which would otherwise wait on a write still held there.
        _open.Set();
        _data.Flush();
        _data.DeleteTemporary();
    }

    /// <summary>
    /// Goes round DataFolder's own reading methods, which answer from pending contents, to show
    /// what is really on disk.
    /// </summary>
    private string Disk(string name) => File.ReadAllText(_data.Resolve(name));

    [Fact]
    public void Files_go_in_the_order_asked_and_one_asked_again_is_written_once_with_its_latest_contents()
    {
        _open.Reset();
        _data.WriteAllText("a.dat", "a1");
        Assert.True(_entered.Wait(5000));             // taken by the writer, held at the door
        _data.WriteAllText("b.dat", "b1");
        _data.WriteAllText("c.dat", "c1");
        _data.WriteAllText("b.dat", "b2");
        _data.WriteAllText("a.dat", "a2");             // asked again while its first is being written
        // Reads see what was asked for, before it is on disk.
        Assert.Equal("b2", _data.ReadAllText("b.dat", 100));
        Assert.True(_data.FileExists("c.dat"));
        Assert.False(File.Exists(_data.Resolve("c.dat")));
        // The size limit holds for contents still waiting too: "b2" is two bytes and the limit is
        // one.
        Assert.Throws<RefusedFileException>(() => _data.ReadAllBytes("b.dat", 1));

        _open.Set();
        _data.Flush();
        // Five requests give four writes. b2 takes over b1's place in the queue, ahead of c, while
        // a2 needs a turn of its own at the end because a1 was already being written.
        Assert.Equal(new[] { "/a.dat", "/b.dat", "/c.dat", "/a.dat" }, _written);
        Assert.Equal(("a2", "b2", "c1"), (Disk("a.dat"), Disk("b.dat"), Disk("c.dat")));
        Assert.Equal(4, _data.BackgroundWrites);
        Assert.Empty(Directory.GetFiles(_data.RootPath, "*" + AtomicFile.TempSuffix));
    }

    [Fact]
    public void A_write_that_fails_is_told_once_kept_and_written_by_the_retry_at_the_end()
    {
        // "cheio" in the path makes the hook fail every write of this file, while ok.dat goes
        // through.
        _data.WriteAllText("cheio.dat", "1");
        _data.WriteAllText("ok.dat", "fine");
        _data.Flush();
        // The flush before this makes it a second failed attempt, not a replaced request, yet only
        // one error line is expected.
        _data.WriteAllText("cheio.dat", "2");
        _data.Flush();
        Assert.Equal(new[] { "/cheio.dat" }, _data.WriteStatus.FailingFiles);
        Assert.Single(_log.Lines, l => l.StartsWith("ERROR") && l.Contains("/cheio.dat cannot be saved"));
        Assert.False(File.Exists(_data.Resolve("cheio.dat")));
        Assert.Equal("fine", Disk("ok.dat"));

        _data.Fault = null;
        Assert.True(_data.RetryFailedWrites());
        // The retry writes "2", the contents asked for last, although neither attempt reached the
        // disk.
        Assert.Equal("2", Disk("cheio.dat"));
        Assert.False(_data.WriteStatus.Failing);
        Assert.Contains(_log.Lines, l => l.Contains("/cheio.dat is saved again"));
    }

    [Fact]
    public void Other_changes_wait_for_the_writes_before_them()
    {
        _data.WriteAllText("x.dat", "old");
        _data.Delete("x.dat");
        Assert.False(_data.FileExists("x.dat"));
        _data.Flush();
        Assert.False(File.Exists(_data.Resolve("x.dat")));

        _data.WriteAllText("y.dat", "y1");
        _data.WriteAllText("y.dat", "y2");
        _data.Move("y.dat", "z.dat");
        // No Flush comes first: Move itself must have waited for y2 to be written before renaming.
        Assert.Equal("y2", Disk("z.dat"));
        Assert.Equal(new[] { "/z.dat" }, _data.ListFiles("/"));
    }

    [Fact]
    public void Turning_the_writer_off_waits_for_it_and_writes_at_once_from_then_on()
    {
        _open.Reset();
        _data.WriteAllText("a.dat", "1");
        Assert.True(_entered.Wait(5000));
        var off = new Thread(() => _data.WritesInBackground = false);
        off.Start();
        Assert.False(off.Join(100));                  // held until the write is done
        _open.Set();
        Assert.True(off.Join(5000));
        Assert.Equal("1", Disk("a.dat"));
        _data.WriteAllText("b.dat", "2");
        // Read straight from disk with no Flush, which passes only if the write was finished when
        // WriteAllText returned.
        Assert.Equal("2", Disk("b.dat"));
    }

    [Fact]
    public void A_scene_change_waits_for_the_writes_the_old_scene_asked_for()
    {
        // The engine is given the same folder, so loading a scene has this test's held write to
        // wait for.
        var e = new Engine(new EngineServices { TestDoubles = true, Data = _data });
        e.Scenes.Register("Menu", (_, _) => { });
        _open.Reset();
        _data.WriteAllText("p.dat", "1");
        Assert.True(_entered.Wait(5000));
        var load = new Thread(() => e.Scenes.Load("Menu"));
        load.Start();
        Assert.False(load.Join(100));
        _open.Set();
        Assert.True(load.Join(5000));
        Assert.Equal("1", Disk("p.dat"));
    }
}
