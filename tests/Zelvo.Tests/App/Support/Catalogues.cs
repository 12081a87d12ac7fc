/*
 * Builds in-memory catalogues for the tests and turns them into JSON text: entries made by Entry
 * go into Of, and Json writes the result in the form that a server or a data directory holds.
 */
using ZelvoApp;

namespace Zelvo.Tests.App.Support;

/// <summary>Catalogue fixtures.</summary>
public static class Catalogues
{
    public static ZelvoARZcloudData Entry(int id, string name, int version) =>
        new() { id = id, name = name, version = version, size = 12, visible = true, active = true, orientation = "portrait" };

    public static ZelvoARData Of(int imagesVersion, int msgVersion, bool msgVisible, params ZelvoARZcloudData[] entries)
    {
        var data = new ZelvoARData { imagesVersion = imagesVersion, msgVersion = msgVersion, msgVisible = msgVisible };
        data.experiences.AddRange(entries);
        return data;
    }

    public static string Json(ZelvoARData data) => CatalogueJson.Write(data);
}
