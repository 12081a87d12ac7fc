using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Zelvo.Platform.IO;
using Zelvo.Platform.Logging;

namespace Zelvo.Platform.Device;

/// <summary>
/// The desktop's share sheet. A share becomes a new folder inside <see cref="Folder"/> holding copies of its files
/// and a manifest, "share.json" (subject, text, file names, time). With <see cref="OpenWith"/> set (a windowed run
/// on a display) that program is started with the folder as its one argument — never through a shell — so the user
/// can take the files from there.
/// </summary>
public sealed class ShareSheet
{
    /// <summary>File name of the manifest in each share folder.</summary>
    public const string ManifestName = "share.json";

    private readonly Log log;
    private readonly TimeProvider clock;

    public ShareSheet(string folder, Log log, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(log);
        Folder = Path.GetFullPath(folder);
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>Where shares go: one folder per share.</summary>
    public string Folder { get; }

    /// <summary>The program that shows a share folder to the user (e.g. "xdg-open"), or null to only log where it is.</summary>
    public string? OpenWith { get; init; }

    /// <summary>True when the environment names a display a folder window could open on.</summary>
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// The engine's share sheet; when none is registered, one is made that writes into $ZELVO_SHARE_DIR, else the
    /// "Shared" folder of the persistent data path, and opens nothing.
    /// </summary>
    public static ShareSheet Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.Services.Find<ShareSheet>() is { } sheet)
        {
            return sheet;
        }

        sheet = new ShareSheet(DefaultFolder(engine.Services.Find<AppPaths>() ?? new AppPaths()), engine.Log);
        engine.Services.Set(sheet);
        return sheet;
    }

    /// <summary>$ZELVO_SHARE_DIR when set, else "Shared" in the persistent data path.</summary>
    public static string DefaultFolder(AppPaths paths, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(paths);
        environment ??= Environment.GetEnvironmentVariable;
        return environment("ZELVO_SHARE_DIR") is { Length: > 0 } own ? own : Path.Combine(paths.PersistentDataPath, "Shared");
    }

    public ShareRequest NewRequest() => new(this);

    internal string Share(ShareRequest request)
    {
        foreach (var file in request.Files)
        {
            if (!File.Exists(file))
            {
                throw new ShareException($"the file to share, {file}, does not exist");
            }
        }

        string target;
        try
        {
            target = NewShareFolder();
            var names = new List<string>();
            foreach (var file in request.Files)
            {
                var name = UniqueName(names, Path.GetFileName(file));
                File.Copy(file, Path.Combine(target, name));
                names.Add(name);
            }

            AtomicFile.WriteAllBytes(Path.Combine(target, ManifestName), Manifest(request, names));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ShareException($"the share could not be written into {Folder}: {e.Message}", e);
        }

        log.Info($"Shared {request.Files.Count} file(s) into {target}");
        Open(target);
        return target;
    }

    private string NewShareFolder()
    {
        var stamp = clock.GetUtcNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var n = 1; ; n++)
        {
            var candidate = Path.Combine(Folder, n == 1 ? stamp : string.Create(CultureInfo.InvariantCulture, $"{stamp}-{n}"));
            if (!Directory.Exists(candidate))
            {
                Directory.CreateDirectory(candidate);
                return candidate;
            }
        }
    }

    private static string UniqueName(List<string> taken, string name)
    {
        var candidate = name;
        for (var n = 2; taken.Contains(candidate, StringComparer.Ordinal); n++)
        {
            candidate = string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileNameWithoutExtension(name)}-{n}{Path.GetExtension(name)}");
        }

        return candidate;
    }

    private byte[] Manifest(ShareRequest request, List<string> names)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("subject", request.Subject);
            json.WriteString("text", request.Text);
            json.WriteStartArray("files");
            foreach (var name in names)
            {
                json.WriteStringValue(name);
            }

            json.WriteEndArray();
            json.WriteString("created", clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void Open(string folder)
    {
        if (OpenWith is not { } program)
        {
            return;
        }

        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(folder);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // The files are shared all the same; the user finds them through the log line above.
            log.Warning($"Share: {program} could not show {folder}: {e.Message}");
        }
    }
}
