/*
 * Packs the sample content into an output folder, serves that folder over HTTP with a real server,
 * and checks that each packed file comes back byte for byte with the matching length. It then
 * checks that the catalogue carries "ñ" unescaped and that the address of one package answers 404.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Zelvo.Authoring;
using Zelvo.Server;

namespace Zelvo.Tests.Authoring;

public sealed class ServedPackTests
{
    [Fact]
    public async Task A_packed_root_is_served_as_it_is_catalogue_and_every_package()
    {
        using var source = ContentSource.Sample();
        var result = CataloguePacker.Pack(source.Folder, source.Output);
        var options = new ContentServerOptions();
        options.Files.ContentRoot = source.Output;
        options.Storage.SqlitePath = Path.Combine(source.Root, "server.db");
        // Declared after the content source, so on leaving the test the client is disposed first,
        // then the server, then the source whose folders it serves.
        await using var server = new ContentServer(options, logging => logging.ClearProviders());
        await server.StartAsync();
        using var client = new HttpClient { BaseAddress = server.BaseUrl };

        // Each listed name serves both as the request address and as the path below the output
        // folder, so the names must be relative.
        foreach (var file in result.Files)
        {
            using var response = await client.GetAsync(file);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var expected = await File.ReadAllBytesAsync(Path.Combine(source.Output, file));
            Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
            Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
        }

        var catalogue = await client.GetStringAsync("ZelvoApp/ZelvoJson");
        Assert.Contains("\"name\": \"Año Nuevo\"", catalogue, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("ZelvoApp/micuento/micuento.zip")).StatusCode);
    }
}
