using Microsoft.Win32.SafeHandles;
using System.Buffers;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Routines;

namespace Zelvo.Platform.Net;

/// <summary>
/// One HTTP transfer running in the background, polled from the main thread (yield it from a routine
/// to wait for its end). It runs to completion whatever happens to the routine that started it; only
/// <see cref="Abort"/> or the end of the engine stop it. Every property is safe to read every frame and
/// allocates nothing.
/// </summary>
public sealed class WebRequest : IAsyncOperation
{
    private const int BufferSize = 256 * 1024;

    private readonly HttpMethod method;
    private readonly HttpContent? content;
    private readonly IReadOnlyList<KeyValuePair<string, string>>? headers;
    private readonly CancellationTokenSource abort = new();
    private readonly Log log;
    private long received;
    private long contentLength = -1;
    private int responseCode;
    private volatile bool done;
    private volatile bool aborted;
    private string? error;
    private string text = string.Empty;

    internal WebRequest(HttpMethod method, string url, string? filePath, HttpContent? content, IEnumerable<KeyValuePair<string, string>>? headers, Log log)
    {
        this.method = method;
        Url = url;
        FilePath = filePath;
        this.content = content;
        this.headers = headers?.ToArray();
        this.log = log;
    }

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>The file the answer body is streamed into, or null when the body is kept as <see cref="Text"/>.</summary>
    public string? FilePath { get; }

    /// <summary>True once the transfer ended: completed, failed or aborted. Set after the file was closed.</summary>
    public bool IsDone => done;

    /// <summary>Same as <see cref="DownloadProgress"/>.</summary>
    public float Progress => DownloadProgress;

    /// <summary>
    /// Fraction of the answer body received: bytes received over Content-Length. Exactly 0 until the first
    /// bytes arrive; 1 once the transfer completed. Without a Content-Length it reads 0.5 while bytes flow.
    /// </summary>
    public float DownloadProgress
    {
        get
        {
            if (done && error is null)
            {
                return 1f;
            }

            var bytes = Interlocked.Read(ref received);
            if (bytes <= 0)
            {
                return 0f;
            }

            var length = Interlocked.Read(ref contentLength);
            if (length <= 0)
            {
                return 0.5f;
            }

            return (float)Math.Min(1.0, (double)bytes / length);
        }
    }

    /// <summary>Bytes of the answer body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref received);

    /// <summary>The answer's status code; 0 until the answer's headers arrived (or when none came).</summary>
    public int ResponseCode => Volatile.Read(ref responseCode);

    /// <summary>
    /// Null while running and after a completed transfer; otherwise the error text: "HTTP/1.1 404 Not Found"
    /// for a status of 400 or more, or one of the texts of <see cref="HttpStatusTexts"/>.
    /// </summary>
    public string? Error => done ? error : null;

    /// <summary>True once the transfer ended without error.</summary>
    public bool Succeeded => done && error is null;

    /// <summary>The answer body as text (UTF-8 unless the answer names another charset), for requests without a file; empty until done.</summary>
    public string Text => done ? text : string.Empty;

    /// <summary>Stops the transfer; it then ends with the error "Request aborted". Nothing happens once it is done.</summary>
    public void Abort()
    {
        if (done || aborted)
        {
            return;
        }

        aborted = true;
        try
        {
            abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Ended between the check and the cancel: nothing left to stop.
        }
    }

    internal async Task RunAsync(HttpClient client, CancellationToken shutdown)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort.Token, shutdown);
        var token = linked.Token;
        string? failure = HttpStatusTexts.UnknownError;
        try
        {
            failure = await TransferAsync(client, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (aborted || shutdown.IsCancellationRequested)
        {
            failure = HttpStatusTexts.Aborted;
        }
        catch (HttpRequestException e)
        {
            failure = aborted ? HttpStatusTexts.Aborted : Describe(e);
        }
        catch (HttpIOException e)
        {
            failure = aborted ? HttpStatusTexts.Aborted : Describe(e.HttpRequestError, e);
        }
        catch (FileWriteException e)
        {
            log.Error($"Download of {Url}: cannot write {FilePath}: {e.InnerException?.Message}", this);
            failure = HttpStatusTexts.WriteFailed;
        }
        catch (Exception e)
        {
            failure = aborted ? HttpStatusTexts.Aborted : Unexpected(e);
        }
        finally
        {
            content?.Dispose();
            error = failure;
            done = true;
            abort.Dispose();
        }
    }

    private async Task<string?> TransferAsync(HttpClient client, CancellationToken token)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
        {
            return HttpStatusTexts.MalformedUrl;
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return HttpStatusTexts.UnsupportedProtocol;
        }

        using var message = new HttpRequestMessage(method, uri) { Content = content };
        if (headers is not null)
        {
            foreach (var (name, value) in headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    message.Content?.Headers.TryAddWithoutValidation(name, value);
                }
            }
        }

        using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        var code = (int)response.StatusCode;
        Volatile.Write(ref responseCode, code);
        if (code >= 400)
        {
            // The body of an error answer never reaches the file; for text requests it is kept for the caller.
            if (FilePath is null)
            {
                text = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
            }

            return HttpStatusTexts.ForStatus(code);
        }

        Interlocked.Exchange(ref contentLength, response.Content.Headers.ContentLength ?? -1);
        var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (body.ConfigureAwait(false))
        {
            if (FilePath is null)
            {
                text = await ReadTextAsync(body, response.Content.Headers.ContentType, token).ConfigureAwait(false);
            }
            else
            {
                await CopyToFileAsync(body, FilePath, token).ConfigureAwait(false);
            }
        }

        return null;
    }

    private async Task CopyToFileAsync(Stream body, string path, CancellationToken token)
    {
        SafeFileHandle file;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // Deletable while open, so the owner can discard a transfer it stopped watching.
            file = File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.Read | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new FileWriteException(e);
        }

        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        Task? flushing = null;
        using (file)
        {
            try
            {
                long offset = 0;
                long unflushed = 0;
                while (true)
                {
                    var count = await body.ReadAsync(buffer, token).ConfigureAwait(false);
                    if (count == 0)
                    {
                        break;
                    }

                    // Written synchronously from this background task: a write to the page cache is a copy, while an
                    // asynchronous file write costs a thread-pool hop per chunk and halves the transfer rate on loopback.
                    WriteOrFail(file, buffer.AsSpan(0, count), offset);
                    offset += count;
                    unflushed += count;
                    Interlocked.Add(ref received, count);

                    // Files the app keeps must survive a power cut once replaced; putting the bytes on the disk while
                    // the rest still arrives keeps that final flush short instead of paying for the whole file at the end.
                    if (unflushed >= FlushEvery && flushing is not { IsCompleted: false })
                    {
                        await ObserveAsync(flushing).ConfigureAwait(false);
                        unflushed = 0;
                        flushing = Task.Run(() => RandomAccess.FlushToDisk(file), CancellationToken.None);
                    }
                }

                await ObserveAsync(flushing).ConfigureAwait(false);
                flushing = null;
                FlushOrFail(file);
            }
            finally
            {
                if (flushing is not null)
                {
                    // Never close the handle under a running flush.
                    await flushing.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).ConfigureAwait(false);
                }

                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    private const long FlushEvery = 16L * 1024 * 1024;

    private static void WriteOrFail(SafeFileHandle file, ReadOnlySpan<byte> bytes, long offset)
    {
        try
        {
            RandomAccess.Write(file, bytes, offset);
        }
        catch (IOException e)
        {
            throw new FileWriteException(e);
        }
    }

    private static void FlushOrFail(SafeFileHandle file)
    {
        try
        {
            RandomAccess.FlushToDisk(file);
        }
        catch (IOException e)
        {
            throw new FileWriteException(e);
        }
    }

    private static async Task ObserveAsync(Task? flushing)
    {
        if (flushing is null)
        {
            return;
        }

        try
        {
            await flushing.ConfigureAwait(false);
        }
        catch (IOException e)
        {
            throw new FileWriteException(e);
        }
    }

    private async Task<string> ReadTextAsync(Stream body, MediaTypeHeaderValue? type, CancellationToken token)
    {
        var encoding = Encoding.UTF8;
        if (type?.CharSet is { Length: > 0 } charset)
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                log.Warning($"Answer of {Url} names an unknown charset '{charset}'; read as UTF-8", this);
            }
        }

        using var memory = new MemoryStream();
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (true)
            {
                var count = await body.ReadAsync(buffer, token).ConfigureAwait(false);
                if (count == 0)
                {
                    break;
                }

                memory.Write(buffer, 0, count);
                Interlocked.Add(ref received, count);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        return encoding.GetString(memory.GetBuffer(), 0, (int)memory.Length);
    }

    private string Describe(HttpRequestException e) => Describe(e.HttpRequestError, e);

    private string Describe(HttpRequestError kind, Exception e) => kind switch
    {
        HttpRequestError.NameResolutionError => HttpStatusTexts.CannotResolveHost,
        HttpRequestError.ConnectionError => HttpStatusTexts.CannotConnect,
        HttpRequestError.SecureConnectionError => HttpStatusTexts.SecureConnectionFailed,
        HttpRequestError.ResponseEnded => HttpStatusTexts.ReceiveFailed,
        HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError => HttpStatusTexts.InvalidResponse,
        _ => Unexpected(e),
    };

    private string Unexpected(Exception e)
    {
        log.Error($"Transfer of {Url} failed: {e.GetType().Name}: {e.Message}", this);
        return e is IOException or SocketException ? HttpStatusTexts.ReceiveFailed : HttpStatusTexts.UnknownError;
    }

    public override string ToString() => $"{method} {Url}";

    /// <summary>Tells a failure of the local file apart from one of the network.</summary>
    private sealed class FileWriteException(Exception inner) : Exception(inner.Message, inner);
}
