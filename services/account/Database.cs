/*
 * Opens connections to SQLite or PostgreSQL and runs parameterised commands for the account code.
 * The factories Sqlite and Postgres build an instance and run Migrate before returning it, so the
 * tables exist by the time a caller can use Open. Callers own and dispose each connection, and
 * pass it to the static Exec and Scalar, which both build on Command.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace LinhaViva.AccountServer;

/// <summary>
/// The accounts' tables in SQLite (one file, the default) or PostgreSQL (a connection string, for
/// a service many players share). Every value reaches the database as a bound parameter; the
/// SQL text itself is always one of the constants below.
/// </summary>
public sealed class Database : IDisposable
{
    /// <summary>
    /// Exactly one of the two fields is set by the factories, and _pg being null is what selects
    /// SQLite throughout.
    /// </summary>
    private readonly NpgsqlDataSource? _pg;
    private readonly string? _sqlite;

    public bool IsPostgres => _pg != null;

    private Database(NpgsqlDataSource? pg, string? sqlite)
    {
        _pg = pg;
        _sqlite = sqlite;
    }

    public static Database Sqlite(string file)
    {
        // Creates the file if it is missing. The timeout of 10 seconds bounds how long a command
        // waits on a locked database.
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, DefaultTimeout = 10, Pooling = true }.ToString();
        var db = new Database(null, cs);
        db.Migrate();
        return db;
    }

    public static Database Postgres(string connectionString)
    {
        var db = new Database(NpgsqlDataSource.Create(connectionString), null);
        db.Migrate();
        return db;
    }

    public DbConnection Open()
    {
        if (_pg != null) return _pg.OpenConnection();
        var c = new SqliteConnection(_sqlite);
        c.Open();
        using var pragma = c.CreateCommand();
        // SQLite keeps foreign_keys per connection, so it is set at each open; without it the ON
        // DELETE CASCADE rules would do nothing. WAL lets readers go on while one connection
        // writes.
        pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA journal_mode = WAL;";
        pragma.ExecuteNonQuery();
        return c;
    }

    private void Migrate()
    {
        string id = IsPostgres ? "BIGSERIAL PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
        string big = IsPostgres ? "BIGINT" : "INTEGER";
        // users comes first because codes and sessions refer to it. IF NOT EXISTS makes this
        // repeatable at each start, but it does not alter a table that exists: a new column needs
        // its own statement.
        string[] ddl =
        {
            $@"CREATE TABLE IF NOT EXISTS users (
                id {id}, username TEXT NOT NULL, username_key TEXT NOT NULL UNIQUE,
                first_name TEXT NOT NULL, last_name TEXT NOT NULL, country TEXT NOT NULL, age INTEGER NOT NULL,
                email TEXT NOT NULL, email_key TEXT NOT NULL UNIQUE, password_hash TEXT NOT NULL,
                active INTEGER NOT NULL, created_address TEXT NOT NULL, created_at {big} NOT NULL)",
            $@"CREATE TABLE IF NOT EXISTS codes (
                code_hash TEXT PRIMARY KEY, user_id {big} NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                purpose TEXT NOT NULL, expires_at {big} NOT NULL, used INTEGER NOT NULL)",
            $@"CREATE TABLE IF NOT EXISTS sessions (
                token_hash TEXT PRIMARY KEY, user_id {big} NOT NULL REFERENCES users(id) ON DELETE CASCADE, expires_at {big} NOT NULL)",
            "CREATE TABLE IF NOT EXISTS banned (address TEXT PRIMARY KEY, reason TEXT NOT NULL)",
            $"CREATE TABLE IF NOT EXISTS login_attempts (id {id}, address TEXT NOT NULL, at {big} NOT NULL)",
            "CREATE INDEX IF NOT EXISTS login_attempts_address ON login_attempts (address, at)",
        };
        using var c = Open();
        foreach (var sql in ddl) Exec(c, sql);
    }

    public static DbCommand Command(DbConnection c, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET wants DBNull for an SQL NULL, so a plain null is translated here and back
            // again in Scalar.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Returns the number of rows changed, which UseCode relies on to see whether it won the code.
    /// </summary>
    public static int Exec(DbConnection c, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, args);
        return cmd.ExecuteNonQuery();
    }

    public static object? Scalar(DbConnection c, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, args);
        var v = cmd.ExecuteScalar();
        // No row and a NULL value both come back as null, so callers can test for existence with
        // SELECT 1.
        return v is DBNull ? null : v;
    }

    public void Dispose() => _pg?.Dispose();
}
