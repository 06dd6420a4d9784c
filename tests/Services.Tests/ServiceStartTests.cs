using LinhaViva.AccountServer;

namespace LinhaViva.Services.Tests;

public class ServiceStartTests
{
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://*:5080")]
    [InlineData("https://127.0.0.1:0;http://192.0.2.10:5080")]
    public void The_service_will_not_serve_plain_http_beyond_this_machine(string urls)
    {
        var folder = Path.Combine(Path.GetTempPath(), "lv-accounts-" + Guid.NewGuid().ToString("N")[..8]);
        var e = Assert.Throws<InvalidOperationException>(() => AccountApp.Create(["--urls", urls], s => s.DataFolder = folder));
        Assert.Contains("https://", e.Message);
        Assert.False(File.Exists(Path.Combine(folder, "accounts.db")));
    }

    [Fact]
    public void Without_a_key_the_service_makes_one_keeps_it_to_its_owner_and_uses_it_again()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lv-accounts-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            string Key()
            {
                using var app = AccountApp.Create(["--urls", "http://127.0.0.1:0"], s => s.DataFolder = folder);
                return ((IServiceProvider)app.Services).GetService(typeof(AccountSettings)) is AccountSettings s ? s.SharedKey : "";
            }
            string first = Key();
            Assert.True(first.Length >= 32);
            Assert.Equal(first, Key());
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, AccountApp.KeyFile)));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
