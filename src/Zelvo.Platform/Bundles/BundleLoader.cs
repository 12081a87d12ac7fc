namespace Zelvo.Platform.Bundles;

/// <summary>
/// Loads bundle files and keeps the list of loaded bundles of one engine (one bundle per name at a time).
/// Found in the engine's services; <see cref="Of"/> installs it on first use.
/// </summary>
public sealed class BundleLoader : IFrameProcessor
{
    private readonly Engine engine;
    private readonly List<ResourceBundle> loaded = [];
    private readonly List<BundleLoadOperation> pending = [];

    private BundleLoader(Engine engine) => this.engine = engine;

    /// <summary>Limits applied to every bundle loaded from now on.</summary>
    public BundleLimits Limits { get; set; } = BundleLimits.Default;

    public IReadOnlyList<ResourceBundle> Loaded => loaded;

    /// <summary>The engine's loader, created and registered (services and frame processing) on first use.</summary>
    public static BundleLoader Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var loader = engine.Services.Find<BundleLoader>();
        if (loader is null)
        {
            loader = new BundleLoader(engine);
            engine.Services.Set(loader);
            engine.AddProcessor(FramePhase.Input, loader);
        }

        return loader;
    }

    public ResourceBundle? FindLoaded(string name) => loaded.Find(b => b.Name == name);

    /// <summary>
    /// Starts loading the bundle file at <paramref name="path"/>. The file is read whole into memory and closed, so
    /// it may be deleted as soon as the load is done. A failure ends with a null bundle and an error line naming the path.
    /// </summary>
    public BundleLoadOperation LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var operation = new BundleLoadOperation(path);
        var limits = Limits;
        operation.Reading = Task.Run(() =>
        {
            var bytes = ReadFile(path, limits, p => operation.ReportProgress(p * 0.5f));
            return BundleReader.Read(bytes, limits, p => operation.ReportProgress(0.5f + (p * 0.5f)));
        });
        pending.Add(operation);
        return operation;
    }

    /// <summary>Loads at once on the calling (main) thread; null with an error line naming the path on failure.</summary>
    public ResourceBundle? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        BundleContent content;
        try
        {
            content = BundleReader.Read(ReadFile(path, Limits, null), Limits);
        }
        catch (Exception e) when (IsLoadError(e))
        {
            LogFailure(path, Reason(e));
            return null;
        }

        return Register(content, path, out var error) ?? LogFailure(path, error!);
    }

    /// <summary>Loads bundle bytes already in memory; <paramref name="origin"/> names them in errors.</summary>
    public ResourceBundle? LoadFromMemory(byte[] bytes, string origin)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        BundleContent content;
        try
        {
            content = BundleReader.Read(bytes, Limits);
        }
        catch (BundleFormatException e)
        {
            LogFailure(origin, e.Message);
            return null;
        }

        return Register(content, origin, out var error) ?? LogFailure(origin, error!);
    }

    void IFrameProcessor.Process(Engine frameEngine)
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var operation = pending[i];
            var reading = operation.Reading!;
            if (!reading.IsCompleted)
            {
                continue;
            }

            pending.RemoveAt(i--);
            string? error;
            if (reading.IsFaulted)
            {
                var e = reading.Exception!.InnerException ?? reading.Exception;
                error = IsLoadError(e) ? Reason(e) : $"{e.GetType().Name}: {e.Message}";
            }
            else
            {
                operation.Bundle = Register(reading.Result, operation.Path, out error);
            }

            operation.Reading = null;
            if (operation.Bundle is null)
            {
                operation.Error = error;
                LogFailure(operation.Path, error!);
            }

            operation.IsDone = true;
        }
    }

    internal void Forget(ResourceBundle bundle)
    {
        loaded.Remove(bundle);
        engine.Scenes.RemoveSource(bundle);
    }

    private ResourceBundle? Register(BundleContent content, string origin, out string? error)
    {
        if (FindLoaded(content.Manifest.Name) is { } other)
        {
            error = $"a bundle named '{other.Name}' is already loaded (from '{other.Origin}')";
            return null;
        }

        var bundle = new ResourceBundle(engine, this, content, origin);
        loaded.Add(bundle);
        engine.Scenes.AddSource(bundle);
        error = null;
        return bundle;
    }

    private static byte[] ReadFile(string path, BundleLimits limits, Action<float>? progress)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("the file does not exist", path);
        }

        // Shared for deletion so an uninstall may remove the file even while it is being read.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16);
        var length = stream.Length;
        if (length > limits.MaxFileBytes)
        {
            throw new BundleFormatException($"the file has {length} bytes, more than the limit of {limits.MaxFileBytes}");
        }

        var bytes = new byte[length];
        var done = 0;
        while (done < bytes.Length)
        {
            var read = stream.Read(bytes, done, Math.Min(bytes.Length - done, 1 << 20));
            if (read == 0)
            {
                throw new IOException($"the file ended after {done} of {length} bytes");
            }

            done += read;
            progress?.Invoke((float)done / bytes.Length);
        }

        return bytes;
    }

    private static bool IsLoadError(Exception e) => e is BundleFormatException or IOException or UnauthorizedAccessException;

    private static string Reason(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "the file does not exist",
        _ => e.Message,
    };

    private ResourceBundle? LogFailure(string path, string reason)
    {
        engine.Log.Error($"Bundle '{path}' couldn't be loaded: {reason}");
        return null;
    }
}
