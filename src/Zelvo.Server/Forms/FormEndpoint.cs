/*
 * Turns a posted scene form into a stored row and a plain-text answer. HandleAsync reads the body
 * through PostedForm within the limits of FormOptions, then passes the fields to StoreAsync, which
 * also takes forms that the analytics endpoint has already read. StoreAsync checks the fields with
 * FormSubmissionParser, awaits the store and only then answers with the text configured for the
 * form's name. Refusals from reading and from parsing both go through Reject, so they are logged
 * and answered alike.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Zelvo.Server.Http;
using Zelvo.Server.Storage;

namespace Zelvo.Server.Forms;

/// <summary>Receives scene forms, stores each submission whole and answers the configured "status[/action]" text.</summary>
internal static partial class FormEndpoint
{
    public static async Task<IResult> HandleAsync(HttpContext context, IContentStore store, ContentServerOptions options, TimeProvider clock, ILogger logger)
    {
        var forms = options.Forms;
        var (posted, status, reason) = await PostedForm.ReadAsync(
            context.Request, forms.MaxBodyBytes, forms.MaxFields, forms.MaxFieldNameLength, forms.MaxFieldValueLength).ConfigureAwait(false);
        // Status and reason matter only when posted is null; for a form that was read they are 200
        // and an empty text.
        return posted is null ? Reject(logger, context, status, reason) : await StoreAsync(context, posted, store, forms, clock, logger).ConfigureAwait(false);
    }

    /// <summary>Stores an already read form; the analytics endpoint hands over the forms posted to it.</summary>
    internal static async Task<IResult> StoreAsync(HttpContext context, PostedForm posted, IContentStore store, FormOptions forms, TimeProvider clock, ILogger logger)
    {
        var submission = FormSubmissionParser.Parse(posted, forms, clock.GetUtcNow(), out var reason);
        if (submission is null)
        {
            return Reject(logger, context, StatusCodes.Status400BadRequest, reason);
        }

        try
        {
            // RequestAborted ends the wait when the client goes away. The filter below lets that
            // OperationCanceledException pass, so an aborted request is not logged as a storage
            // failure.
            var id = await store.AddFormSubmissionAsync(submission, context.RequestAborted).ConfigureAwait(false);
            LogStored(logger, id, submission.FormName, submission.ZcloudId, submission.Fields.Count);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            LogStoreFailed(logger, submission.FormName, error);
            // The exception goes to the log only; the client gets a fixed text.
            return PlainText.Answer(StatusCodes.Status500InternalServerError, "could not store the form");
        }

        return PlainText.Answer(StatusCodes.Status200OK, forms.AnswerFor(submission.FormName));
    }

    private static IResult Reject(ILogger logger, HttpContext context, int status, string reason)
    {
        LogRejected(logger, status, reason, context.Connection.RemoteIpAddress?.ToString() ?? "");
        return PlainText.Answer(status, reason);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Form {Id} stored: {FormName} of experience {ZcloudId}, {InputCount} inputs")]
    private static partial void LogStored(ILogger logger, long id, string formName, int zcloudId, int inputCount);

    [LoggerMessage(Level = LogLevel.Information, Message = "Form rejected with {Status}: {Reason} (from {Remote})")]
    private static partial void LogRejected(ILogger logger, int status, string reason, string remote);

    [LoggerMessage(Level = LogLevel.Error, Message = "Storing form {FormName} failed")]
    private static partial void LogStoreFailed(ILogger logger, string formName, Exception error);
}
