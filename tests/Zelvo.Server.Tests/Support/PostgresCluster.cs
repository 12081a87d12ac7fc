/*
 * Runs a private PostgreSQL server for tests. InitializeAsync finds the installed binaries,
 * creates the data folder and starts the server, and only then sets ConnectionString, which
 * CreateDatabaseAsync needs. DisposeAsync stops the server before deleting the folder that holds
 * its data, log and socket. External programs go through RunAsync, which turns a non-zero exit
 * code into an exception.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Zelvo.Server.Tests.Support;

/// <summary>
/// A throw-away PostgreSQL cluster from the machine's Debian packages: initdb in a temp folder, started with pg_ctl on
/// a free loopback port, stopped and deleted after the tests. As root the server runs as the postgres user.
/// </summary>
public sealed class PostgresCluster : IAsyncLifetime
{
    private readonly TempFolder _folder = new("zelvo-pg");
    /// <summary>
    /// Stays empty until the binaries are found, which tells DisposeAsync that there can be no
    /// server to stop.
    /// </summary>
    private string _bin = "";
    private int _databases;

    public string ConnectionString { get; private set; } = "";

    private string Data => _folder.Combine("data");

    public async Task InitializeAsync()
    {
        _bin = FindBinaries();
        if (Environment.UserName == "root")
        {
            // The folder was created by root, but initdb and the server run as postgres and must
            // write in it, so the owner changes first.
            await RunAsync("chown", ["postgres:postgres", _folder.Path], asPostgres: false);
        }

        await RunAsync(Path.Combine(_bin, "initdb"), ["-D", Data, "-U", "zelvo", "-A", "trust", "-E", "UTF8", "--locale=C", "--no-sync"]);
        var port = FreePort();
        // pg_ctl takes this whole text as the one value of -o and passes it to the server. The
        // socket goes into the temporary folder, and the durability settings are off because the
        // data need not survive a crash.
        var settings = string.Create(CultureInfo.InvariantCulture,
            $"-p {port} -k {_folder.Path} -c listen_addresses=127.0.0.1 -c max_connections=400 -c fsync=off -c synchronous_commit=off -c full_page_writes=off");
        // With -w the call returns once the server is ready, or fails after 60 seconds. The -l
        // file takes the server's output, so the server does not hold on to the redirected pipes.
        await RunAsync(Path.Combine(_bin, "pg_ctl"), ["-D", Data, "-l", _folder.Combine("server.log"), "-w", "-t", "60", "-o", settings, "start"]);
        ConnectionString = string.Create(CultureInfo.InvariantCulture, $"Host=127.0.0.1;Port={port};Username=zelvo;Database=postgres");
    }

    /// <summary>A new empty database, so that test classes do not see each other's rows.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        // The atomic increment gives parallel callers different names: test1, test2 and so on. The
        // name is put into the SQL text because a database name cannot be a parameter.
        var name = string.Create(CultureInfo.InvariantCulture, $"test{Interlocked.Increment(ref _databases)}");
        await using (var connection = new NpgsqlConnection(ConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }

        return new NpgsqlConnectionStringBuilder(ConnectionString) { Database = name }.ToString();
    }

    public async Task DisposeAsync()
    {
        // Closes idle pooled connections first, so that none is left pointing at a stopped server.
        NpgsqlConnection.ClearAllPools();
        // The server keeps postmaster.pid while it runs, so a start that failed early skips the
        // stop and still reaches the folder's deletion.
        if (_bin.Length > 0 && File.Exists(Path.Combine(Data, "postmaster.pid")))
        {
            await RunAsync(Path.Combine(_bin, "pg_ctl"), ["-D", Data, "-m", "immediate", "-w", "stop"]);
        }

        _folder.Dispose();
    }

    private static string FindBinaries()
    {
        var versions = Directory.Exists("/usr/lib/postgresql") ? Directory.GetDirectories("/usr/lib/postgresql") : [];
        var bin = versions
            .Select(v => Path.Combine(v, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var n) ? n : 0)
            .FirstOrDefault();
        return bin ?? throw new InvalidOperationException(
            "PostgreSQL is not installed (no /usr/lib/postgresql/*/bin/initdb); ./zelvo installs the Debian package postgresql");
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port, and disposing the listener gives it up for
        // the server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static async Task RunAsync(string program, string[] arguments, bool asPostgres = true)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // PostgreSQL refuses to run as root, so under root the command becomes "runuser -u
        // postgres -- program arguments".
        if (asPostgres && Environment.UserName == "root")
        {
            start.FileName = "runuser";
            foreach (var argument in new[] { "-u", "postgres", "--", program })
            {
                start.ArgumentList.Add(argument);
            }
        }
        else
        {
            start.FileName = program;
        }

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {program}");
        // Both pipes are read while the process runs, since a child that fills an unread pipe
        // would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', arguments)} failed ({process.ExitCode}): {await error}{await output}");
        }
    }
}
