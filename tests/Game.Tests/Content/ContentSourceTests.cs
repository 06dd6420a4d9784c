using LinhaViva.Content.Format;

namespace LinhaViva.Game.Tests.Content;

public sealed class ContentSourceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lv-content-" + Guid.NewGuid().ToString("N"));

    public ContentSourceTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Data", "Buses"));
        Directory.CreateDirectory(Path.Combine(_dir, "Data2"));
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
        Assert.Null(source.ReadText(path));
    }

    [Fact]
    public void Lists_only_the_files_of_the_kind_asked_for_in_order()
    {
        var source = new DirectoryContentSource(Path.Combine(_dir, "Data"));
        Assert.Equal(new[] { "Buses/A.json", "Buses/B.json" }, source.List("Buses", ".json"));
        Assert.Empty(source.List("Maps", ".json"));
        Assert.Empty(source.List("../Data2", ".json"));
    }

    [Fact]
    public void An_oversized_file_is_refused_with_its_name_before_it_is_read()
    {
        var path = Path.Combine(_dir, "Data", "Buses", "HUGE.json");
        using (var f = File.Create(path)) f.SetLength(DirectoryContentSource.MaxFileBytes + 1);
        var source = new DirectoryContentSource(Path.Combine(_dir, "Data"));
        var e = Assert.Throws<ContentLoadException>(() => source.ReadText("Buses/HUGE.json"));
        Assert.Equal("Buses/HUGE.json", e.File);
    }
}
