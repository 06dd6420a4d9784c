using LinhaViva.Content.Format;

namespace LinhaViva.Game.Tests.Content;

public sealed class ContentSourceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lv-content-" + Guid.NewGuid().ToString("N")[..8]);

    public ContentSourceTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Data", "Buses"));
        Directory.CreateDirectory(Path.Combine(_dir, "DataEvil"));
        File.WriteAllText(Path.Combine(_dir, "Data", "Buses", "NORMAL.json"), "{}");
        File.WriteAllText(Path.Combine(_dir, "DataEvil", "x.json"), "{}");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("Buses/NORMAL.json", true)]
    [InlineData("../DataEvil/x.json", false)]      // a sibling folder that shares the root's prefix
    [InlineData("Buses/../../DataEvil/x.json", false)]
    [InlineData("/etc/passwd", false)]
    public void Only_files_inside_the_content_root_are_read(string path, bool readable)
    {
        var source = new DirectoryContentSource(Path.Combine(_dir, "Data"));
        Assert.Equal(readable, source.ReadText(path) != null);
    }
}
