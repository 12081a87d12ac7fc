using System.Text;
using Zelvo.Platform;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Binding;
using Zelvo.Platform.Bundles;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Scenes;

namespace Zelvo.Authoring;

/// <summary>
/// Checks scene files against the allow-list the app itself uses (the engine's and the system's component
/// types), on a throwaway engine: scenes are built completely and dropped, no callback of theirs ever runs.
/// </summary>
public sealed class SceneValidator : IDisposable
{
    private readonly Engine engine;
    private readonly MemoryLogSink logs = new();
    private int logsSeen;

    /// <param name="extraComponents">Component types allowed besides the engine's and the system's (tools and tests).</param>
    public SceneValidator(IEnumerable<Type>? extraComponents = null)
    {
        var registry = new ComponentRegistry();
        registry.RegisterAssembly(typeof(ZelvoApp.AppUtility).Assembly);
        foreach (var type in extraComponents ?? [])
        {
            registry.Register(type);
        }

        var log = new Log();
        log.AddSink(logs);
        engine = new Engine(new EngineOptions { Registry = registry, Log = log });
    }

    public ComponentRegistry Registry => engine.Registry;

    /// <summary>Null when the scene is valid, else the error naming <paramref name="file"/>, the object path and the field.</summary>
    public string? Validate(string text, string file, IAssetResolver? assets)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            SceneReader.Check(engine, text, file, assets);
            return null;
        }
        catch (SceneFormatException e)
        {
            return e.Message;
        }
    }

    /// <summary>Checks every scene of <paramref name="source"/> and decodes every picture; each problem goes to <paramref name="problems"/>.</summary>
    public void Validate(BundleSource source, AuthoringProblems problems)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(problems);
        try
        {
            source.ToWriter().BuildManifest();
        }
        catch (ArgumentException e)
        {
            problems.Error(source.Folder, e.Message);
            return;
        }

        var assets = new SourceAssets(source);
        foreach (var path in source.ScenePaths)
        {
            var file = source.DisplayPath(path);
            string text;
            try
            {
                text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(source.Files[path]);
            }
            catch (DecoderFallbackException)
            {
                problems.Error(file, "not UTF-8 text");
                continue;
            }

            if (Validate(text, file, assets) is { } error)
            {
                problems.ErrorLine(error);
            }
        }

        foreach (var path in source.AssetNames.Keys)
        {
            if (BundleWriter.KindOf(path) == BundleAssetKind.Sprite)
            {
                assets.Resolve(path, typeof(Sprite), out var error);
                if (error is not null)
                {
                    problems.Error(source.DisplayPath(path), error);
                }
            }
        }
    }

    /// <summary>
    /// Checks a built bundle file: it loads as the app would load it, every scene reads against its assets and every
    /// picture decodes. Each problem goes to <paramref name="problems"/>, named after <paramref name="file"/>.
    /// </summary>
    public void ValidateBundle(byte[] bytes, string file, AuthoringProblems problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        var bundle = BundleLoader.Of(engine).LoadFromMemory(bytes, file);
        if (bundle is null)
        {
            TakeLogErrors(problems);
            return;
        }

        try
        {
            foreach (var path in bundle.ScenePaths)
            {
                ((ISceneSource)bundle).TryFind(path, out var entry);
                if (Validate(entry.ReadText(), $"{file}:{path}", bundle) is { } error)
                {
                    problems.ErrorLine(error);
                }
            }

            bundle.LoadAllAssets<Sprite>();
            TakeLogErrors(problems);
        }
        finally
        {
            bundle.Unload(unloadAllLoadedObjects: true);
        }
    }

    public void Dispose() => engine.Shutdown();

    private void TakeLogErrors(AuthoringProblems problems)
    {
        var entries = logs.Entries;
        for (; logsSeen < entries.Count; logsSeen++)
        {
            if (entries[logsSeen].Level >= LogLevel.Error)
            {
                problems.ErrorLine(entries[logsSeen].Text);
            }
        }
    }
}
