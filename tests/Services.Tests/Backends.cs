using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LinhaViva.AccountServer;
using Npgsql;

namespace LinhaViva.Services.Tests;

/// <summary>
/// A PostgreSQL server of the tests' own: a cluster in a temporary folder on a free port, started
/// once for the test class and stopped after it. Missing server programs are a skip, not a failure.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private readonly string? _folder;
    private readonly string? _pgCtl;
    private readonly bool _asPostgresUser;
    public string? Unavailable { get; }
    public int Port { get; }
    private int _databases;

    public PostgresCluster()
    {
        var bin = FindBin();
        if (bin == null)
        {
            Unavailable = "PostgreSQL server programs (initdb, pg_ctl) are not installed; install Debian's postgresql package to run these tests";
            return;
        }
        _pgCtl = Path.Combine(bin, "pg_ctl");
        // The server refuses to run as root; there it runs as the postgres user.
        _asPostgresUser = Environment.UserName == "root";
        _folder = Path.Combine(Path.GetTempPath(), "lv-pg-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_folder);
        if (_asPostgresUser && Run("chown", $"postgres {_folder}", asPostgres: false) != 0)
        {
            Unavailable = "the temporary cluster folder could not be handed to the postgres user";
            return;
        }
        Port = FreePort();
        var data = Path.Combine(_folder, "data");
        if (Run(Path.Combine(bin, "initdb"), $"-D {data} -U lv -A trust -E UTF8 --no-sync") != 0
            || Run(_pgCtl, $"-D {data} -o \"-p {Port} -k {_folder} -c listen_addresses=127.0.0.1\" -l {Path.Combine(_folder, "log")} -w start") != 0)
            Unavailable = "the test's own PostgreSQL cluster did not start (see its log in " + _folder + ")";
    }

    private static string? FindBin()
    {
        var candidates = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Concat(Directory.Exists("/usr/lib/postgresql") ? Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(d => Path.Combine(d, "bin")) : []);
        return candidates.FirstOrDefault(d => d.Length > 0 && File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    private int Run(string program, string args, bool? asPostgres = null)
    {
        bool wrap = asPostgres ?? _asPostgresUser;
        var psi = wrap ? new ProcessStartInfo("runuser", $"-u postgres -- {program} {args}") : new ProcessStartInfo(program, args);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000)) { p.Kill(); return -1; }
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A fresh, empty database for one test.</summary>
    public string NewDatabase()
    {
        string name = "accounts_" + Interlocked.Increment(ref _databases);
        using (var c = new NpgsqlConnection($"Host=127.0.0.1;Port={Port};Username=lv;Database=postgres"))
        {
            c.Open();
            using var cmd = new NpgsqlCommand("CREATE DATABASE " + name, c);
            cmd.ExecuteNonQuery();
        }
        return $"Host=127.0.0.1;Port={Port};Username=lv;Database={name}";
    }

    public void Dispose()
    {
        if (_folder == null) return;
        if (_pgCtl != null && Unavailable == null) Run(_pgCtl, $"-D {Path.Combine(_folder, "data")} -m fast -w stop");
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The reference service started in this process on a free loopback port, with its own data folder.</summary>
public sealed class RunningService : IAsyncDisposable
{
    public const string Key = "chave-dos-testes-0123456789";
    public WebApplication App { get; }
    public string Address { get; }
    public string DataFolder { get; }
    public Database Db => App.Services.GetRequiredService<Database>();

    private RunningService(WebApplication app, string address, string folder)
    {
        App = app;
        Address = address;
        DataFolder = folder;
    }

    public static async Task<RunningService> Start(string? postgres)
    {
        var folder = Path.Combine(Path.GetTempPath(), "lv-accounts-" + Guid.NewGuid().ToString("N")[..8]);
        var app = AccountApp.Create(["--urls", "http://127.0.0.1:0"], s =>
        {
            s.DataFolder = folder;
            s.SharedKey = Key;
            s.PostgreSql = postgres ?? "";
        });
        await app.StartAsync();
        return new RunningService(app, AccountApp.Addresses(app).First(), folder);
    }

    /// <summary>The code in the newest mail of the outbox.</summary>
    public string LastCode()
    {
        var mail = new DirectoryInfo(Path.Combine(DataFolder, "outbox")).GetFiles("*.eml").OrderBy(f => f.Name).Last();
        var m = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(mail.FullName), ": ([A-Z2-9]{8})\\n");
        Assert.True(m.Success, "no code in the mail");
        return m.Groups[1].Value;
    }

    public int MailCount => Directory.Exists(Path.Combine(DataFolder, "outbox")) ? Directory.GetFiles(Path.Combine(DataFolder, "outbox"), "*.eml").Length : 0;

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
