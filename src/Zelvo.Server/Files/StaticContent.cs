using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Logging;

namespace Zelvo.Server.Files;

/// <summary>
/// Serves the content root as it is: length, validators and conditional and range requests come with every file;
/// folders are never listed, hidden files and anything outside the root are never served.
/// </summary>
internal static partial class StaticContent
{
    public static void UseStaticContent(this WebApplication app, string contentRoot)
    {
        var provider = new PhysicalFileProvider(contentRoot, ExclusionFilters.Sensitive);
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(StaticContent));

        app.Use(async (context, next) =>
        {
            if (context.GetEndpoint() is null && !SafePath.IsAllowed(context.Request.Path.Value ?? ""))
            {
                LogRefused(logger, context.Request.Path.Value ?? "");
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }

            await next(context).ConfigureAwait(false);
        });

        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = provider,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
            HttpsCompression = Microsoft.AspNetCore.Http.Features.HttpsCompressionMode.DoNotCompress,
        });
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Refused file path {Path}")]
    private static partial void LogRefused(ILogger logger, string path);
}
