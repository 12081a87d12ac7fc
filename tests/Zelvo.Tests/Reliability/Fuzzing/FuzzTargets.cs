/*
 * Feeds mutated input to the app's parsers and checks what they leave behind. All gathers the
 * targets; each one joins samples, a mutator, a delegate that handles a single case, and the
 * exception types that count as a clean refusal. Where that list is empty, the code under test has
 * to deal with bad input itself, and an escaping exception fails the case. Delegates that need the
 * runtime create a CaseEngine over the case's work folder and dispose it on leaving. Files are
 * written below that same folder, and NameRules checks the resulting paths and URLs.
 */
using System.Text;
using Zelvo.App;
using Zelvo.Platform;
using Zelvo.Platform.Animation;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Barcode;
using Zelvo.Platform.Bundles;
using Zelvo.Platform.Device;
using Zelvo.Platform.Imaging;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Scenes;
using Zelvo.Platform.Settings;
using ZelvoApp;
using ZXing;

namespace Zelvo.Tests.Reliability.Fuzzing;

/// <summary>Every parser of outside input, as a fuzz target.</summary>
public static class FuzzTargets
{
    /// <summary>
    /// A fixed step keeps simulated time independent of the wall clock: three steps are 0.05
    /// seconds.
    /// </summary>
    private const float Frame = 1f / 60f;

    // Where a case's engine would send its requests: the discard port, refused at once on loopback.
    private const string NowhereServer = "http://127.0.0.1:9";

    /// <summary>
    /// Builds new targets, samples included, on each call. A new target has to be added here to be
    /// part of the set.
    /// </summary>
    public static IReadOnlyList<FuzzTarget> All() =>
        [Catalogue(), CatalogueStore(), Package(), Bundle(), Scene(), Controller(), SettingsAsset(), StoredSettingsFile(), Picture(), QrText()];

    public static FuzzTarget Catalogue() => new("catalogue", FuzzSamples.Catalogues(), JsonMutator.Mutate, input =>
    {
        // Decoding replaces invalid UTF-8 with U+FFFD, so broken bytes reach the parser as text
        // instead of failing here.
        var data = CatalogueJson.Parse(Encoding.UTF8.GetString(input.Bytes), "fuzz/ZelvoJson");
        var settings = new AppSettings { serversUrls = [NowhereServer], Paths = new AppPaths { PersistentDataPath = input.WorkFolder } };
        foreach (var entry in data.experiences)
        {
            // What the app builds from an entry: only safe names may become paths and URLs.
            var name = AppUtility.formatText(entry.name);
            // An entry whose name is judged unsafe skips the path and URL checks, so this tests
            // hasSafeName: if it accepted a name such as a/b that still formed a sub-folder,
            // AssertStaysInside would throw. The orientation is read for unsafe entries too.
            if (entry.hasSafeName())
            {
                NameRules.AssertStaysInside(settings.getLocalDirectory(), settings.getLocalDirectory() + "/" + settings.getPlatformText(name));
                NameRules.AssertSameOrigin(NowhereServer, settings.getDownloadUrls(settings.getLowText(name)));
            }

            _ = entry.getOrientation();
        }

        return $"{data.experiences.Count} entries";
    }, [typeof(CatalogueFormatException)]);

    /// <summary>The catalogue and its state copy on disk, read and synced by the data controller: errors are logged, never thrown.</summary>
    public static FuzzTarget CatalogueStore() => new("catalogue-store", FuzzSamples.Catalogues(), JsonMutator.Mutate, input =>
    {
        using var app = new CaseEngine(input.WorkFolder);
        var settings = AppSettings.Load(app.Engine);
        // WriteAllBytes does not create folders, so the directory has to exist before the two
        // copies are written. Both get the same damaged bytes.
        Directory.CreateDirectory(settings.getLocalDirectory());
        File.WriteAllBytes(settings.getJsonPath(false), input.Bytes);
        File.WriteAllBytes(settings.getJsonPath(true), input.Bytes);
        var controller = app.Engine.CreateObject("Data").AddComponent<ZelvoARDataController>();
        app.Engine.Step(Frame);
        controller.loadData();
        var local = controller.getData(true);
        controller.syncData();
        // Uses the first loaded id, or 1 when the catalogue came out empty. In the unmutated
        // generated sample that is id 0 with version 0, so version 9 is a real change.
        controller.syncZcloudVersion(new ZelvoARZcloudData { id = local.experiences.FirstOrDefault()?.id ?? 1, version = 9 });

        // Whatever came in, what the controller wrote back reads as a catalogue.
        CatalogueJson.ReadFile(settings.getJsonPath(true));
        // A logged error is an accepted outcome here. An exception from reading the state copy
        // back is not, because this target expects none.
        return app.Errors.Count == 0 ? "read" : $"logged: {app.Errors[0]}";
    }, []);

    public static FuzzTarget Package() => new("package", FuzzSamples.Packages(), ZipMutator.Mutate, input =>
    {
        var zip = Path.Combine(input.WorkFolder, "bosquemagico.zip");
        var folder = Path.Combine(input.WorkFolder, "bosquemagico");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(zip, input.Bytes);
        var log = new Log();
        var limits = new AppZipLimits { MaxEntryBytes = 8 << 20, MaxTotalBytes = 16 << 20, MaxEntries = 1000 };
        // The checks sit in the finally block so that they also run when unzip refuses the
        // archive. If one fails there, its exception replaces the expected one, so a stray file is
        // not hidden behind a normal refusal.
        try
        {
            AppZipUtility.unzip(zip, folder, log, limits);
        }
        finally
        {
            // Nothing but the archive and the experience's own folder.
            NameRules.AssertOnlyChildren(input.WorkFolder, "bosquemagico.zip", "bosquemagico");
            NameRules.AssertFlat(folder);
        }

        return $"{Directory.GetFiles(folder).Length} files";
    }, [typeof(InvalidDataException), typeof(IOException)]);

    public static FuzzTarget Bundle() => new("bundle", FuzzSamples.Bundles(), ZipMutator.Mutate, input =>
    {
        using var app = new CaseEngine(input.WorkFolder);
        var loader = BundleLoader.Of(app.Engine);
        loader.Limits = new BundleLimits { MaxFileBytes = 8 << 20, MaxUnpackedBytes = 16 << 20, MaxEntries = 1000, MaxManifestBytes = 64 << 10 };
        ResourceBundle? bundle;
        // Seeds divisible by four load from disk in the background and the others load from
        // memory: seed 8 takes this branch, 9 to 11 do not.
        if ((input.Seed & 3) == 0)
        {
            var path = Path.Combine(input.WorkFolder, "fuzz.bundle");
            File.WriteAllBytes(path, input.Bytes);
            var operation = ResourceBundle.LoadFromFileAsync(app.Engine, path);
            // Steps the engine while waiting and sleeps to give the background work time. After
            // 2000 rounds, at least two seconds, the case ends in a TimeoutException, which counts
            // as a fault.
            for (var i = 0; i < 2000 && !operation.IsDone; i++)
            {
                app.Engine.Step(Frame);
                Thread.Sleep(1);
            }

            bundle = operation.IsDone ? operation.Bundle : throw new TimeoutException("the background load did not end");
        }
        else
        {
            bundle = loader.LoadFromMemory(input.Bytes, "fuzz.bundle");
        }

        if (bundle is null)
        {
            // A refusal must leave a line in the log; a null bundle with no error is itself a
            // fault.
            return app.Errors.Count > 0 ? $"refused: {app.Errors[0]}" : throw new InvalidOperationException("a refused bundle without an error line");
        }

        var assets = bundle.LoadAllAssets<Asset>().Length;
        foreach (var scene in bundle.ScenePaths)
        {
            app.Engine.Scenes.Load(scene, SceneLoadMode.Additive);
        }

        app.Engine.Step(Frame);
        bundle.Unload(true);
        return $"{assets} assets";
    }, []);

    public static FuzzTarget Scene() => new("scene", FuzzSamples.Scenes(), JsonMutator.Mutate, input =>
    {
        using var app = new CaseEngine(input.WorkFolder);
        var text = Encoding.UTF8.GetString(input.Bytes);
        // The same text goes through the check and then a real load, and a SceneFormatException
        // from either is a valid refusal. The frames afterwards let the loaded objects run.
        SceneReader.Check(app.Engine, text, "fuzz.scene.json", null);
        app.Engine.Scenes.LoadText(text, "fuzz");
        for (var i = 0; i < 3; i++)
        {
            app.Engine.Step(Frame);
        }

        return "loaded";
    }, [typeof(SceneFormatException)]) { AllocationLimit = 512L << 20 };

    public static FuzzTarget Controller() => new("animator", FuzzSamples.Controllers(), JsonMutator.Mutate, input =>
    {
        // Parsing comes before the engine is created, so rejected input never needs one.
        var controller = AnimatorControllerReader.Read(Encoding.UTF8.GetString(input.Bytes), "fuzz.controller.json");
        using var app = new CaseEngine(input.WorkFolder);
        var target = app.Engine.CreateObject("Animated");
        // The child is named Leaf because the sample clip Closed animates that path; without it
        // the curve would have no object of that name.
        app.Engine.CreateObject("Leaf", target.Transform);
        var animator = target.AddComponent<Animator>();
        animator.Controller = controller;
        // Each parameter goes through all four setters whatever its declared type, with NaN and
        // the largest int as values, so a mismatch must not throw.
        foreach (var parameter in controller.Parameters)
        {
            animator.SetTrigger(parameter.Name);
            animator.SetBool(parameter.Name, true);
            animator.SetFloat(parameter.Name, float.NaN);
            animator.SetInteger(parameter.Name, int.MaxValue);
        }

        for (var i = 0; i < 30; i++)
        {
            // Ten normal frames run first, then one jump of a million seconds, then nineteen
            // normal frames, which show whether the animator survives the jump.
            app.Engine.Step(i == 10 ? 1e6f : Frame);
        }

        return $"{controller.Layers.Count} layers";
    }, [typeof(AnimationFormatException)]);

    public static FuzzTarget SettingsAsset() => new("settings-asset", FuzzSamples.SettingsAssets(), JsonMutator.Mutate, input =>
    {
        var folder = Path.Combine(input.WorkFolder, "settings");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "AppSettings.json"), input.Bytes);
        var settings = new SettingsAssets(folder, new Log()).Load<AppSettings>(AppSettings.AssetName);
        settings.Paths = new AppPaths { PersistentDataPath = input.WorkFolder };
        // The results are discarded; the calls matter for their exceptions. Settings that load but
        // then break one of these methods fail the case, unless the error is a
        // SettingsAssetException.
        _ = settings.getDownloadUrls("x");
        _ = settings.getJsonPath(true);
        _ = settings.getImagesPath();
        _ = settings.getMsgPath();
        return $"{settings.serversUrls.Count} servers";
    }, [typeof(SettingsAssetException)]);

    public static FuzzTarget StoredSettingsFile() => new("stored-settings", FuzzSamples.StoredSettingsFiles(), JsonMutator.Mutate, input =>
    {
        var path = Path.Combine(input.WorkFolder, "StoredSettings", "stored-settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, input.Bytes);
        var log = new Log();
        var errors = new MemoryLogSink();
        // The sink is attached before the first store opens, so complaints about the damaged file
        // are captured. Both stores share this log.
        log.AddSink(errors);
        string lang;
        // The inner scope disposes the first store before the second opens the same file, so the
        // values must be on disk by then. The language is read before the writes and has to
        // survive them.
        using (var stored = new StoredSettings(path, log))
        {
            lang = stored.GetString("lang");
            _ = stored.GetInt("firstRun") + stored.GetFloat("volume");
            stored.SetString("after", "ñ\0\"");
            stored.SetFloat("nan", float.NaN);
        }

        // Whatever was there, the store saved what it was told and reads it back.
        using var again = new StoredSettings(path, log);
        // NaN never equals itself, hence IsNaN. The text holds a NUL and a quote, which JSON must
        // escape, and a non-ASCII letter.
        if (again.GetString("after") != "ñ\0\"" || !float.IsNaN(again.GetFloat("nan")) || again.GetString("lang") != lang)
        {
            throw new InvalidOperationException("the stored settings did not read back what was saved");
        }

        return errors.Entries.Count > 0 ? "set aside" : "read";
    }, []);

    public static FuzzTarget Picture() => new("picture", FuzzSamples.QrPictures(), ByteMutator.Mutate, input =>
    {
        var texture = ImageDecoder.Decode(input.Bytes, "fuzz", "fuzz.png");
        var found = new BarcodeDecoder().Decode(texture);
        // The text found is not compared with the sample, since mutated bytes may still form a
        // readable picture. Finding no code is a normal result.
        return found is null ? $"{texture.Width}x{texture.Height}, no code" : $"code: {found.Text.Length} chars";
    }, [typeof(ImageDecodeException)]) { AllocationLimit = 320L << 20 };

    /// <summary>Texts a code may carry, hostile ones included: the decoder gives them back exactly, or refuses a text too long.</summary>
    public static FuzzTarget QrText() => new("qr-text", [.. HostileTexts.All.Select(Encoding.UTF8.GetBytes), "https://zelvo.example/e?id=1"u8.ToArray()], ByteMutator.Mutate, input =>
    {
        var text = Encoding.UTF8.GetString(input.Bytes);
        Texture picture;
        try
        {
            // Encoding fails for text that is empty or too long for a QR code; both exceptions
            // below end the case as a valid outcome.
            picture = FuzzSamples.QrTexture(text, 3);
        }
        catch (WriterException)
        {
            return "not encodable";
        }
        catch (ArgumentException)
        {
            return "not encodable";
        }

        var decoder = new BarcodeDecoder(maxTextLength: 512);
        var found = decoder.Decode(picture);
        if (found is null)
        {
            // No result is accepted if the decoder reports rejecting more than 512 characters, or
            // if the text was empty. A code of 300 letters therefore has to be read back.
            return decoder.LastRejectedLength > 512 || text.Length == 0 ? "refused" : throw new InvalidOperationException($"a code of {text.Length} chars was not read back");
        }

        return found.Text == text ? "read back" : throw new InvalidOperationException($"read back {found.Text.Length} chars different from the {text.Length} encoded");
    }, []);
}
