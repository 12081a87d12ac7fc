using System.Globalization;
using Zelvo.Platform;
using Zelvo.Platform.Assets;
using Zelvo.Platform.Device;
using Zelvo.Platform.Settings;

namespace ZelvoApp;

/// <summary>
/// The catalogue app's settings asset "AppSettings": file servers, folder and file names, variant suffixes and the
/// analytics address. Its operations are the only place local paths and download URLs are built. Read-only at run time.
/// </summary>
public class AppSettings : Asset
{
    /// <summary>The name the asset is loaded by.</summary>
    public const string AssetName = "AppSettings";

    public List<string> serversUrls = [];
    public string appDirectory = "ZelvoApp";
    public string jsonName = "ZelvoJson";
    public ImagesType imagesType = ImagesType.Zip;
    public string imagesName = "Images";
    public string msgName = "msg";
    public string androidIdentificator = string.Empty;
    public string iOSIdentificator = "_ios";
    public string lowIdentificator = "_low";
    public string analyticsController = "https://localhost/admin_db/app/php/analyticsController.php";

    /// <summary>The code that opens the menu's master mode; empty keeps the master mode locked.</summary>
    public string masterCode = string.Empty;

    /// <summary>Where the persistent data directory comes from; set by <see cref="Load"/>.</summary>
    public AppPaths? Paths { get; set; }

    /// <summary>The engine's "AppSettings" asset (one shared instance), tied to the engine's application paths.</summary>
    public static AppSettings Load(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var settings = engine.Services.Get<SettingsAssets>().Load<AppSettings>(AssetName);
        settings.Paths ??= engine.Services.Find<AppPaths>();
        return settings;
    }

    /// <summary>The app's local directory: the persistent data directory + "/" + <see cref="appDirectory"/>.</summary>
    public string getLocalDirectory()
    {
        var root = (Paths ?? throw new InvalidOperationException("AppSettings has no application paths")).PersistentDataPath;
        return root + "/" + appDirectory;
    }

    /// <summary>One URL per server, in order: "{server}/{appDirectory}/{fileServerPath}".</summary>
    public List<string> getDownloadUrls(string fileServerPath)
    {
        var urls = new List<string>(serversUrls.Count);
        foreach (var server in serversUrls)
        {
            urls.Add(string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}", server, appDirectory, fileServerPath));
        }

        return urls;
    }

    /// <summary>The catalogue file, or with <paramref name="backUp"/> its state copy (name without extension + "_BackUp.json").</summary>
    public string getJsonPath(bool backUp)
    {
        var local = getLocalDirectory();
        return backUp ? local + "/" + Path.GetFileNameWithoutExtension(jsonName) + "_BackUp.json" : local + "/" + jsonName;
    }

    /// <summary>The normalised text with the platform identifier between its name part and its extension.</summary>
    public string getPlatformText(string text) => WithSuffix(text, androidIdentificator);

    /// <summary>The normalised text with the reduced-quality identifier between its name part and its extension.</summary>
    public string getLowText(string text) => WithSuffix(text, lowIdentificator);

    /// <summary>The normalised text with every quality and platform identifier removed.</summary>
    public string getTextWithOutIdentificators(string text)
    {
        var result = AppUtility.formatText(text);
        foreach (var identifier in (ReadOnlySpan<string>)[lowIdentificator, androidIdentificator, iOSIdentificator])
        {
            if (!string.IsNullOrEmpty(identifier))
            {
                result = result.Replace(identifier, string.Empty, StringComparison.Ordinal);
            }
        }

        return result;
    }

    /// <summary>
    /// The images bundle file (<see cref="ImagesType.Bundle"/>), or the folder holding the pictures
    /// (<see cref="ImagesType.Zip"/>: that path + "/" + <see cref="imagesName"/> as configured).
    /// </summary>
    public string getImagesPath()
    {
        var path = getLocalDirectory() + "/" + Path.GetFileNameWithoutExtension(getPlatformText(imagesName));
        return imagesType == ImagesType.Zip ? path + "/" + imagesName : path;
    }

    /// <summary>The message package file.</summary>
    public string getMsgPath() => getLocalDirectory() + "/" + getPlatformText(msgName);

    private static string WithSuffix(string text, string identifier)
    {
        var formatted = AppUtility.formatText(text);
        return Path.GetFileNameWithoutExtension(formatted) + identifier + Path.GetExtension(formatted);
    }
}
