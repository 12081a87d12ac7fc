using System.Text;
using ZelvoApp;

namespace Zelvo.Authoring;

/// <summary>Writes the catalogue file the app downloads, through the app's own catalogue writer.</summary>
public static class CatalogueJson
{
    public static byte[] ToUtf8(int imagesVersion, int msgVersion, bool msgVisible, IEnumerable<CatalogueEntry> experiences)
    {
        ArgumentNullException.ThrowIfNull(experiences);
        var data = new ZelvoARData { imagesVersion = imagesVersion, msgVersion = msgVersion, msgVisible = msgVisible };
        foreach (var entry in experiences)
        {
            data.experiences.Add(new ZelvoARZcloudData
            {
                name = entry.Name,
                id = entry.Id,
                version = entry.Version,
                size = entry.Size,
                lowQuality = entry.LowQuality,
                visible = entry.Visible,
                active = entry.Active,
                zip = entry.Zip,
                orientation = entry.Orientation,
            });
        }

        return Encoding.UTF8.GetBytes(ZelvoApp.CatalogueJson.Write(data));
    }

    /// <summary>A package size in whole megabytes, rounded up and at least 1 (the app's disk-space rule works on it).</summary>
    public static int Megabytes(long bytes) => (int)Math.Max(1, (bytes + (1 << 20) - 1) >> 20);
}
