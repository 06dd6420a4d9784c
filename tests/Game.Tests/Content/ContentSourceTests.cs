/*
 * Exercises the content sources against a throwaway folder: path limits, listing, the size limit
 * and raw bytes, with a short comparison against the in-memory source. The source is rooted at
 * "Data", while "Data2" and "outside.json" lie beside it, out of its reach. xUnit makes a new
 * instance for each case, so the constructor and Dispose give every case a fresh tree.
 */
using LinhaViva.Content.Format;

namespace LinhaViva.Game.Tests.Content;

public sealed class ContentSourceTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases that run at the same time out of each other's folders.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lv-content-" + Guid.NewGuid().ToString("N"));

    public ContentSourceTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Data", "Buses"));
        // The name begins with "Data" on purpose: a check that merely compared the start of the
        // full path would take this sibling for part of the content folder.
        Directory.CreateDirectory(Path.Combine(_dir, "Data2"));
        // B is written before A, so the sorted listing expected below cannot come from the order
        // of creation.
        File.WriteAllText(Path.Combine(_dir, "Data", "Buses", "B.json"), "{}");
        File.WriteAllText(Path.Combine(_dir, "Data", "Buses", "A.json"), "{}");
        File.WriteAllText(Path.Combine(_dir, "Data", "Buses", "notes.txt"), "x");
        File.WriteAllText(Path.Combine(_dir, "Data2", "secret.json"), "{}");
        File.WriteAllText(Path.Combine(_dir, "outside.json"), "{}");
    }

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("../outside.json")]
    [InlineData("../Data2/secret.json")]
    [InlineData("/etc/hostname")]
    public void Paths_that_leave_the_content_folder_read_nothing(string path)
    {
        var source = new DirectoryContentSource(Path.Combine(_dir, "Data"));
        // The first two paths lead to files that do exist, so null here means the path was
        // refused, not that nothing was found.
        Assert.Null(source.ReadText(path));
        Assert.Null(source.ReadBytes(path));
    }

    [Fact]
    public void Lists_only_the_files_of_the_kind_asked_for_in_order()
    {
        var source = new DirectoryContentSource(Path.Combine(_dir, "Data"));
        // Listed paths are relative to the source's root and use forward slashes, so they can be
        // passed straight back to ReadText.
        Assert.Equal(new[] { "Buses/A.json", "Buses/B.json" }, source.List("Buses", ".json"));
        // A folder that does not exist lists as empty instead of throwing.
        Assert.Empty(source.List("Maps", ".json"));
        Assert.Empty(source.List("../Data2", ".json"));
    }

    [Fact]
    public void An_oversized_file_is_refused_with_its_name_before_it_is_read()
    {
        var path = Path.Combine(_dir, "Data", "Buses", "HUGE.json");
        // SetLength makes the file one byte over the limit without writing any content, and the
        // using closes it before the source opens it.
        using (var f = File.Create(path)) f.SetLength(DirectoryContentSource.MaxFileBytes + 1);
        var source = new DirectoryContentSource(Path.Combine(_dir, "Data"));
        var e = Assert.Throws<ContentLoadException>(() => source.ReadText("Buses/HUGE.json"));
        Assert.Equal("Buses/HUGE.json", e.File);
        Assert.Equal("Buses/HUGE.json", Assert.Throws<ContentLoadException>(() => source.ReadBytes("Buses/HUGE.json")).File);
    }

    [Fact]
    public void Binary_files_are_read_byte_for_byte_and_a_missing_one_is_null()
    {
        // The zero, the line ending bytes, and 0xFF and 0x80, which are not valid UTF-8 here,
        // would show up any detour through text.
        var bytes = new byte[] { 0, 0xFF, 0x52, 0x49, 0x0A, 0x0D, 0x80 };
        File.WriteAllBytes(Path.Combine(_dir, "Data", "Buses", "s.wav"), bytes);
        var source = new DirectoryContentSource(Path.Combine(_dir, "Data"));
        Assert.Equal(bytes, source.ReadBytes("Buses/s.wav"));
        Assert.Null(source.ReadBytes("Buses/none.wav"));
        var memory = new MemoryContentSource().Add("Audio/s.wav", bytes);
        Assert.Equal(bytes, memory.ReadBytes("Audio/s.wav"));
        Assert.Equal(new[] { "Audio/s.wav" }, memory.List("Audio", ".wav"));
    }
}
