/*
 * Checks how the server is set up and run as a whole: configuration keys are mapped to options,
 * two servers live independently in one process, and a start is refused when the database would
 * lie inside the served folder. The first test needs no server; the others start or try to start
 * one.
 */
using Microsoft.Extensions.Configuration;
using Zelvo.Server.Tests.Support;

namespace Zelvo.Server.Tests;

public sealed class ContentServerTests
{
    [Fact]
    public void Configuration_keys_fill_the_options_and_lists_replace_the_defaults()
    {
        // A colon separates the levels of a key, and a number at the end is a position in a list.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Urls:0"] = "http://127.0.0.1:9000",
            ["Files:ContentRoot"] = "/srv/zelvo",
            ["Dashboard:Token"] = "t",
            ["Forms:Answers:Encuesta"] = "ok/next",
            ["Faults:Enabled"] = "true",
            ["Faults:Rules:0"] = "/ZelvoApp=drop",
            ["Storage:PostgresConnectionString"] = "Host=db",
        }).Build();

        var options = ContentServerOptions.FromConfiguration(configuration);

        // Comparing the whole list shows that the configured address replaces the defaults and is
        // not added to them.
        Assert.Equal(["http://127.0.0.1:9000"], options.Urls);
        Assert.Equal("/srv/zelvo", options.Files.ContentRoot);
        // The key was written as Encuesta, so this lookup must ignore case; an unknown form falls
        // back to "ok".
        Assert.Equal("ok/next", options.Forms.AnswerFor("encuesta"));
        Assert.Equal("ok", options.Forms.AnswerFor("other"));
        // No key switches the dashboard on; having a token does.
        Assert.True(options.Dashboard.Enabled);
        Assert.Equal(["/ZelvoApp=drop"], options.Faults.Rules);
        Assert.Equal("Host=db", options.Storage.PostgresConnectionString);
    }

    [Fact]
    public async Task Two_servers_run_side_by_side_on_free_loopback_ports_and_stop_cleanly()
    {
        await using var first = await RunningServer.StartAsync();
        await using var second = await RunningServer.StartAsync();

        Assert.Equal("127.0.0.1", first.BaseUrl.Host);
        Assert.NotEqual(first.BaseUrl.Port, second.BaseUrl.Port);
        await first.Server.StopAsync();
        Assert.False(first.Server.IsRunning);
        await Assert.ThrowsAsync<HttpRequestException>(() => first.Client.GetAsync("/"));
        // A 404 is still an answer, so it proves that the second server outlived the first.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await second.Client.GetAsync("/missing")).StatusCode);
    }

    [Fact]
    public async Task A_database_inside_the_served_root_is_refused()
    {
        // Declared before the server so that it is disposed after it.
        using var folder = new TempFolder();
        await using var server = new ContentServer(new ContentServerOptions
        {
            Files = { ContentRoot = folder.Path },
            Storage = { SqlitePath = folder.Combine("server.db") },
        });

        await Assert.ThrowsAsync<InvalidOperationException>(() => server.StartAsync());
        // The refusal must come before the database file is created.
        Assert.False(File.Exists(folder.Combine("server.db")));
    }
}
