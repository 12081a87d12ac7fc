/*
 * Generates HTTP load inside this process and adds up what came back. Run blocks on RunAsync,
 * which starts one LoopAsync per connection over a shared client; each loop sends its next request
 * only after the previous body has been read to the end. A linked token stops the loops, either
 * when the duration is over or when the caller cancels, and the per-loop counts are then summed.
 */
using System.Diagnostics;
using System.Text;

namespace Zelvo.Benchmarks.Server;

/// <summary>Load from this process when wrk is missing: one request loop per connection, bodies read and dropped.</summary>
public sealed class HttpClientLoad(int connections) : ILoadGenerator
{
    public string Description => $"in-process HttpClient, {connections} connections";

    public LoadResult Run(LoadTarget target, TimeSpan duration, CancellationToken cancellation) =>
        RunAsync(target, duration, cancellation).GetAwaiter().GetResult();

    private async Task<LoadResult> RunAsync(LoadTarget target, TimeSpan duration, CancellationToken cancellation)
    {
        // The connection limit equals the number of loops, so no loop has to queue for another's
        // connection. Decompression is off so that bytes are counted as the server sent them.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseCookies = false, AutomaticDecompression = System.Net.DecompressionMethods.None };
        using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(5) };
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        var body = target.FormBody is null ? null : Encoding.ASCII.GetBytes(target.FormBody);
        var clock = Stopwatch.StartNew();
        timer.CancelAfter(duration);
        var loops = Enumerable.Range(0, connections).Select(_ => Task.Run(() => LoopAsync(client, target.Url, body, timer.Token))).ToArray();
        var results = await Task.WhenAll(loops).ConfigureAwait(false);
        // Taken after all loops have ended, so the rate is worked out over the time really spent
        // rather than the nominal duration.
        var seconds = clock.Elapsed.TotalSeconds;
        // The loops end in the same way for the timer and for the caller, so only the caller's own
        // token tells whether the run was interrupted and its figures must be discarded.
        cancellation.ThrowIfCancellationRequested();
        return new LoadResult(results.Sum(r => r.Requests), results.Sum(r => r.Bytes), seconds, results.Sum(r => r.Failures));
    }

    private static async Task<LoadResult> LoopAsync(HttpClient client, Uri url, byte[]? body, CancellationToken stop)
    {
        var buffer = new byte[64 * 1024];
        long requests = 0, bytes = 0, failures = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var request = new HttpRequestMessage(body is null ? HttpMethod.Get : HttpMethod.Post, url);
                if (body is not null)
                {
                    request.Content = new ByteArrayContent(body);
                    request.Content.Headers.ContentType = new("application/x-www-form-urlencoded");
                }

                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop).ConfigureAwait(false);
                var stream = await response.Content.ReadAsStreamAsync(stop).ConfigureAwait(false);
                await using (stream.ConfigureAwait(false))
                {
                    int read;
                    // Reading to the end lets the connection go back to the pool for the next
                    // request.
                    while ((read = await stream.ReadAsync(buffer, stop).ConfigureAwait(false)) > 0)
                    {
                        bytes += read;
                    }
                }

                // Counts any complete answer, whatever its status; a non-2xx one is counted as a
                // failure as well.
                requests++;
                if (!response.IsSuccessStatusCode)
                {
                    failures++;
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                // The request cut off by the end of the run is neither an answer nor a failure,
                // though body bytes already read stay in the total.
                break;
            }
            catch (HttpRequestException e)
            {
                failures++;
                Console.Error.WriteLine($"server benchmark: {url} failed: {e.Message}");
            }
        }

        // The 1 only fills the Seconds slot: RunAsync reads the three counts and takes the time
        // from its own clock.
        return new LoadResult(requests, bytes, 1, failures);
    }
}
