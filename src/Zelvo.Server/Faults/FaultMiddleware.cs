/*
 * Looks up a fault rule for the request's path and carries it out, or passes the request on
 * untouched. Status, Drop and Stall finish without calling the rest of the pipeline, and Delay
 * waits before calling it. The remaining kinds call it with the response body wrapped in a
 * FaultingStream, which alters the bytes as they are written.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Zelvo.Server.Faults;

/// <summary>Applies the fault of the request's path, if any. Only in the pipeline in test mode.</summary>
internal sealed partial class FaultMiddleware(RequestDelegate next, FaultRules rules, IHostApplicationLifetime lifetime, ILogger<FaultMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        // The dashboard is exempt, so a rule for "/" cannot lock out the routes that remove it.
        var mode = context.Request.Path.StartsWithSegments("/admin", StringComparison.Ordinal) ? null : rules.Match(path);
        if (mode is null)
        {
            await next(context).ConfigureAwait(false);
            return;
        }

        LogFault(logger, mode.ToString(), path);
        switch (mode.Kind)
        {
            case FaultKind.Status:
                context.Response.StatusCode = (int)mode.Value;
                context.Response.ContentLength = 0;
                return;

            case FaultKind.Drop:
                context.Abort();
                return;

            case FaultKind.Stall:
                // Linking ApplicationStopping lets a stalled request end at shutdown instead of
                // holding it up until the client leaves.
                using (var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, lifetime.ApplicationStopping))
                {
                    try
                    {
                        await Task.Delay(Timeout.Infinite, both.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                        // The client gave up or the server is stopping; either way the client never gets an answer.
                    }
                }

                context.Abort();
                return;

            case FaultKind.Delay:
                try
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(mode.Value), context.RequestAborted).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    // The client gave up while waiting; there is nobody left to answer.
                    return;
                }

                await next(context).ConfigureAwait(false);
                return;

            // Trickle, Truncate and Garbage need the real response, so the endpoint runs and only
            // its output is changed.
            default:
                var original = context.Response.Body;
                await using (var faulty = new FaultingStream(original, context, mode))
                {
                    context.Response.Body = faulty;
                    try
                    {
                        await next(context).ConfigureAwait(false);
                    }
                    finally
                    {
                        // Restored even when the endpoint throws, so later writes do not reach the
                        // disposed wrapper.
                        context.Response.Body = original;
                    }
                }

                return;
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Injecting fault {Fault} into {Path}")]
    private static partial void LogFault(ILogger logger, string fault, string path);
}
