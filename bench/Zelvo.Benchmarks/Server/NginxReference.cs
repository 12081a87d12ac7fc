/*
 * Runs a private nginx process for the length of a measurement. Start writes a config into the
 * given folder, launches the program and returns only once a probe request has succeeded; the
 * caller then uses BaseUrl and must call Dispose to stop the process. Starting and quitting share
 * Arguments, because the quit command finds the running master through the same config and its pid
 * file. Config, pid, temp files and error log all stay in that folder, so it may be deleted only
 * after Dispose.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Zelvo.Benchmarks.Server;

/// <summary>
/// Debian's nginx as the yardstick: a foreground master with its own config, prefix, pid and logs in a temp folder,
/// serving <c>root</c> on 127.0.0.1 and answering a static 200 at the analytics path. Never the system service.
/// </summary>
public sealed class NginxReference : IDisposable
{
    private readonly string executable;
    private readonly string folder;
    private readonly string config;
    /// <summary>
    /// Null until Start has launched the master and again after Dispose, which makes a second
    /// Dispose do nothing.
    /// </summary>
    private Process? process;

    private NginxReference(string executable, string folder, string config, Uri baseUrl)
    {
        this.executable = executable;
        this.folder = folder;
        this.config = config;
        BaseUrl = baseUrl;
    }

    public Uri BaseUrl { get; }

    /// <summary>
    /// Null when nginx is not found, so the caller can report that before setting anything up.
    /// </summary>
    public static string? Find() => ExecutableSearch.Find("nginx");

    /// <summary>Starts nginx over <paramref name="root"/> and waits until <paramref name="probePath"/> answers 200.</summary>
    public static NginxReference Start(string executable, string folder, string root, string analyticsPath, string probePath)
    {
        Directory.CreateDirectory(folder);
        var port = FreePort.Next();
        var config = Path.Combine(folder, "nginx.conf");
        File.WriteAllText(config, Config(folder, root, port, analyticsPath));
        var nginx = new NginxReference(executable, folder, config, new Uri($"http://127.0.0.1:{port}/"));
        var start = new ProcessStartInfo(executable) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in nginx.Arguments())
        {
            start.ArgumentList.Add(argument);
        }

        nginx.process = Process.Start(start) ?? throw new InvalidOperationException($"{executable} did not start");
        try
        {
            nginx.WaitUntilServing(new Uri(nginx.BaseUrl, probePath.TrimStart('/')));
        }
        catch
        {
            // The caller never receives the instance when the probe fails, so the process has to
            // be stopped here or it would go on running.
            nginx.Dispose();
            throw;
        }

        return nginx;
    }

    /// <summary>Asks the master to quit gracefully; kills it and its workers if it has not gone after ten seconds.</summary>
    public void Dispose()
    {
        var master = process;
        process = null;
        if (master is null)
        {
            return;
        }

        // A master that has already gone needs no signal; only its handle is released.
        if (!master.HasExited)
        {
            var quit = new ProcessStartInfo(executable) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var argument in Arguments().Append("-s").Append("quit"))
            {
                quit.ArgumentList.Add(argument);
            }

            using (var signal = Process.Start(quit))
            {
                // The quit command is a short-lived second process that signals the master. Its
                // wait is separate from the wait for the master below, so stopping can take up to
                // twenty seconds before the kill.
                signal?.WaitForExit(10_000);
            }

            if (!master.WaitForExit(10_000))
            {
                Console.Error.WriteLine($"server benchmark: nginx (pid {master.Id}) did not quit; killing it");
                // The whole tree is killed because the workers are child processes of the master.
                master.Kill(entireProcessTree: true);
                master.WaitForExit();
            }
        }

        master.Dispose();
    }

    /// <summary>
    /// -e names the error log on the command line, so messages from before the config is read also
    /// land in the folder; -p sets the prefix and -c the config.
    /// </summary>
    private IEnumerable<string> Arguments() => ["-e", Path.Combine(folder, "error.log"), "-p", folder + "/", "-c", config];

    /// <summary>
    /// Polls every 100 ms while connections are refused or time out, for about 15 seconds. An early
    /// exit of nginx or any status other than 200 ends the wait at once with the log in the
    /// message, since neither would improve by waiting.
    /// </summary>
    private void WaitUntilServing(Uri probe)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (true)
        {
            if (process!.HasExited)
            {
                throw new InvalidOperationException($"nginx exited with {process.ExitCode}: {process.StandardError.ReadToEnd()}{ErrorLog()}");
            }

            try
            {
                // GetResult rethrows the original exception rather than an AggregateException,
                // which the type filter below relies on.
                using var response = client.GetAsync(probe).GetAwaiter().GetResult();
                if (response.StatusCode == HttpStatusCode.OK)
                {
                    return;
                }

                throw new InvalidOperationException($"nginx answered {(int)response.StatusCode} for {probe}: {ErrorLog()}");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
            }
        }
    }

    /// <summary>
    /// Empty when nginx has not yet created the log, so building an error message does not fail in
    /// turn.
    /// </summary>
    private string ErrorLog()
    {
        var log = Path.Combine(folder, "error.log");
        return File.Exists(log) ? File.ReadAllText(log) : "";
    }

    private static string Config(string folder, string root, int port, string analyticsPath)
    {
        // As root the workers drop to nobody, so the served files must be world-readable (the caller sees to it).
        var user = Environment.IsPrivilegedProcess ? "user nobody nogroup;\n" : "";
        // "daemon off" keeps the master as the very process that was started, which HasExited and
        // Kill depend on. The exact-match location answers the analytics path without touching a
        // file, while other paths are served from the root. The high keepalive_requests keeps
        // connections from being closed and reopened during a run. With the $$ prefix only double
        // braces are filled in, so nginx's own single braces stay as written.
        return string.Create(CultureInfo.InvariantCulture, $$"""
            {{user}}daemon off;
            worker_processes auto;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 4096; }
            http {
                access_log off;
                sendfile on;
                tcp_nopush on;
                keepalive_requests 1000000;
                default_type application/octet-stream;
                client_body_temp_path {{folder}}/client_body;
                proxy_temp_path {{folder}}/proxy;
                fastcgi_temp_path {{folder}}/fastcgi;
                uwsgi_temp_path {{folder}}/uwsgi;
                scgi_temp_path {{folder}}/scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                    location = {{analyticsPath}} { return 200 "ok"; }
                    location / { }
                }
            }

            """);
    }
}
