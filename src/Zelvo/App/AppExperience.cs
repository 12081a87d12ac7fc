using Zelvo.Platform.Hosting;

namespace ZelvoApp;

/// <summary>The fields of a catalogue entry.</summary>
public class AppExperience
{
    public string? name;
    public int id;
    public int version;
    public int size;
    public bool lowQuality;
    public bool visible;
    public bool active;
    public bool zip;
    public string? orientation;

    /// <summary>The screen orientation while the experience runs; automatic rotation for anything unknown.</summary>
    public ScreenOrientation getOrientation() => AppUtility.formatText(orientation) switch
    {
        "portrait" => ScreenOrientation.Portrait,
        "portrait_upsidedown" => ScreenOrientation.PortraitUpsideDown,
        "landscape" => ScreenOrientation.LandscapeLeft,
        "landscape_right" => ScreenOrientation.LandscapeRight,
        _ => ScreenOrientation.AutoRotation,
    };

    /// <summary>
    /// True when the normalised name can name the entry's folder, files and server path. Entries failing this are
    /// listed but never installed: the name comes from the downloaded catalogue.
    /// </summary>
    public bool hasSafeName() => AppUtility.IsSafeName(AppUtility.formatText(name));
}
