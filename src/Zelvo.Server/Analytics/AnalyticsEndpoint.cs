/*
 * Handles a post to the analytics address. HandleAsync reads the body into a form, hands scene
 * forms over to FormEndpoint, and otherwise has ActivityReportParser build a report that goes to
 * the store. Refusals go through Reject, which logs the reason and sends the same text to the
 * client; a storage failure is logged with its exception but answered with a general 500.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Zelvo.Server.Forms;
using Zelvo.Server.Http;
using Zelvo.Server.Storage;

namespace Zelvo.Server.Analytics;

/// <summary>Receives the app's activity reports; forms posted to the same address go to the form store.</summary>
internal static partial class AnalyticsEndpoint
{
    public static async Task<IResult> HandleAsync(HttpContext context, IContentStore store, ContentServerOptions options, TimeProvider clock, ILogger logger)
    {
        var analytics = options.Analytics;
        var forms = options.Forms;
        // Which kind of post this is shows only after reading, so the body is read under the
        // larger of the two limits; the analytics limit is applied further down.
        var (posted, status, reason) = await PostedForm.ReadAsync(
            context.Request, Math.Max(analytics.MaxBodyBytes, forms.MaxBodyBytes), forms.MaxFields, forms.MaxFieldNameLength, forms.MaxFieldValueLength)
            .ConfigureAwait(false);
        if (posted is null)
        {
            return Reject(logger, context, status, reason);
        }

        if (posted.Single("action", out _) == ActivityActions.Form)
        {
            return await FormEndpoint.StoreAsync(context, posted, store, forms, clock, logger).ConfigureAwait(false);
        }

        // ContentLength is null when the request declares none, and null compares as not greater,
        // so the second test adds up the parsed names and values, in characters.
        if (context.Request.ContentLength > analytics.MaxBodyBytes || posted.Fields.Sum(f => f.Name.Length + f.Value.Length) > analytics.MaxBodyBytes)
        {
            return Reject(logger, context, StatusCodes.Status413PayloadTooLarge, $"body larger than {analytics.MaxBodyBytes} bytes");
        }

        var report = ActivityReportParser.Parse(posted, analytics, clock.GetUtcNow(), out reason);
        if (report is null)
        {
            return Reject(logger, context, StatusCodes.Status400BadRequest, reason);
        }

        // Cancellation, as when the client disconnects, does not count as a storage failure and
        // passes on to the caller.
        try
        {
            await store.AddActivityAsync(report, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            LogStoreFailed(logger, report.Action, report.ExperienceId, error);
            return PlainText.Answer(StatusCodes.Status500InternalServerError, "could not store the report");
        }

        return PlainText.Answer(StatusCodes.Status200OK, "ok");
    }

    private static IResult Reject(ILogger logger, HttpContext context, int status, string reason)
    {
        LogRejected(logger, status, reason, context.Connection.RemoteIpAddress?.ToString() ?? "");
        return PlainText.Answer(status, reason);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Activity report rejected with {Status}: {Reason} (from {Remote})")]
    private static partial void LogRejected(ILogger logger, int status, string reason, string remote);

    [LoggerMessage(Level = LogLevel.Error, Message = "Storing activity report {Action} of experience {ExperienceId} failed")]
    private static partial void LogStoreFailed(ILogger logger, string action, int experienceId, Exception error);
}
