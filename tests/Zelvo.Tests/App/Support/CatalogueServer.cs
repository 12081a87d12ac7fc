using Zelvo.Server;
using Zelvo.Server.Faults;
using Zelvo.Server.Storage;

namespace Zelvo.Tests.App.Support;

/// <summary>The real content server on a free loopback port, serving a temporary content root, faults enabled.</summary>
public sealed class CatalogueServer : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zelvo-catalogue-server-").FullName;

    public CatalogueServer()
    {
        var options = new ContentServerOptions();
        options.Files.ContentRoot = Path.Combine(folder, "root");
        options.Storage.SqlitePath = Path.Combine(folder, "data", "server.db");
        options.Faults.Enabled = true;
        Directory.CreateDirectory(options.Files.ContentRoot);
        Directory.CreateDirectory(Path.GetDirectoryName(options.Storage.SqlitePath)!);
        Server = new ContentServer(options, logging => { });
        Server.Start();
    }

    public ContentServer Server { get; }

    /// <summary>The server's base address without a trailing slash, as the settings list servers.</summary>
    public string BaseUrl => Server.BaseUrl.GetLeftPart(UriPartial.Authority);

    public FaultRules Faults => Server.Faults;

    /// <summary>The content root the server serves.</summary>
    public string Root => Path.Combine(folder, "root");

    /// <summary>Writes a served file, path relative to the content root ("ZelvoApp/ZelvoJson").</summary>
    public void Write(string relativePath, byte[] content)
    {
        var path = Path.Combine(folder, "root", relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
    }

    public void Write(string relativePath, string content) => Write(relativePath, System.Text.Encoding.UTF8.GetBytes(content));

    /// <summary>Every report the server stored, oldest first.</summary>
    public IReadOnlyList<ActivityReport> Reports()
    {
        var reports = new List<ActivityReport>();
        var reading = Server.Store.ReadActivitiesAsync().GetAsyncEnumerator();
        try
        {
            while (reading.MoveNextAsync().AsTask().GetAwaiter().GetResult())
            {
                reports.Add(reading.Current.Report);
            }
        }
        finally
        {
            reading.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        return reports;
    }

    /// <summary>The stored reports once there are at least <paramref name="count"/> (posts arrive in the background).</summary>
    public IReadOnlyList<ActivityReport> WaitForReports(int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        var reports = Reports();
        while (reports.Count < count && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
            reports = Reports();
        }

        return reports;
    }

    public void Dispose()
    {
        Server.Stop();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"could not delete {folder}: {e.Message}");
        }
    }
}
