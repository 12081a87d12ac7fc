/*
 * Builds the serve subcommand, which translates command-line options into configuration keys and
 * runs a ContentServer until it ends or is cancelled. The action collects its keys in a
 * dictionary, layers that over the JSON file and the environment, and reads the server options
 * from the merged result. Defaults and required values are checked after the merge, because any
 * layer may supply them. It returns 2 for arguments it refuses, 1 when the server fails with an
 * expected exception and 0 otherwise.
 */
using System.CommandLine;
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Zelvo.Server;

namespace Zelvo.Cli.Commands;

/// <summary>
/// `zelvo serve`: the content server. Settings come from a JSON file (--config), then ZELVO_* environment variables,
/// then the options below. Secrets (dashboard token, database password) never need to be on the command line.
/// </summary>
internal static class ServeCommand
{
    public static Command Create()
    {
        var root = new Option<string?>("--root") { Description = "Folder served as the server root (catalogue, packages, first-generation tree)" };
        var port = new Option<int?>("--port") { Description = "Port on 127.0.0.1 (default 8080)" };
        var urls = new Option<string[]>("--urls") { Description = "Addresses to listen on instead, e.g. http://0.0.0.0:8080 (repeatable)" };
        var database = new Option<string?>("--db") { Description = "SQLite file for reports and forms (default zelvo-server.db)" };
        var postgres = new Option<string?>("--postgres") { Description = "PostgreSQL connection string instead of SQLite (or ZELVO_POSTGRES)" };
        var config = new Option<string?>("--config") { Description = "JSON settings file (keys as in Files:ContentRoot, Dashboard:Token, Forms:Answers:NAME)" };
        var tokenFile = new Option<string?>("--dashboard-token-file") { Description = "File holding the dashboard token (or ZELVO_DASHBOARD_TOKEN); without one the dashboard is off" };
        var answers = new Option<string[]>("--form-answer") { Description = "Answer of one form, FORMNAME=status[/action] (repeatable)" };
        var defaultAnswer = new Option<string?>("--form-default-answer") { Description = "Answer of every other form (default ok)" };
        var analyticsPath = new Option<string?>("--analytics-path") { Description = "Path of the analytics endpoint" };
        var formsPath = new Option<string?>("--forms-path") { Description = "Path of the form endpoint" };
        var faults = new Option<bool>("--faults") { Description = "Test mode: allow injected faults (set with --fault or POST /admin/faults)" };
        var faultRules = new Option<string[]>("--fault") { Description = "Fault for a path prefix, PREFIX=MODE: status:N, delay:MS, stall, trickle:BYTES_PER_S, truncate:BYTES, drop, garbage (repeatable; implies --faults)" };

        var command = new Command("serve", "Run the content server: files, analytics, forms and dashboard");
        // The base type Option lets options of different value types share one array; an option
        // missing from it would not be parsed.
        foreach (var option in new Option[] { root, port, urls, database, postgres, config, tokenFile, answers, defaultAnswer, analyticsPath, formsPath, faults, faultRules })
        {
            command.Options.Add(option);
        }

        // System.CommandLine cancels this token on Ctrl+C, which is how a running server is told
        // to stop.
        command.SetAction(async (parse, cancellationToken) =>
        {
            // Configuration keys ignore case, and the dictionary compares them the same way, so
            // two spellings of a key cannot both be stored.
            var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
            // Null and empty values are dropped. This dictionary becomes the top layer, so storing
            // a blank for an absent option would hide the value from the JSON file or the
            // environment.
            void Set(string key, string? value)
            {
                if (!string.IsNullOrEmpty(value))
                {
                    settings[key] = value;
                }
            }

            Set("Files:ContentRoot", parse.GetValue(root));
            Set("Storage:SqlitePath", parse.GetValue(database));
            // The option wins over the variable. The variable is read by name here because its
            // single underscore does not map to this nested key in the environment provider, which
            // expects a double underscore between sections.
            Set("Storage:PostgresConnectionString", parse.GetValue(postgres) ?? Environment.GetEnvironmentVariable("ZELVO_POSTGRES"));
            Set("Forms:DefaultAnswer", parse.GetValue(defaultAnswer));
            Set("Analytics:Path", parse.GetValue(analyticsPath));
            Set("Forms:Path", parse.GetValue(formsPath));
            Set("Dashboard:Token", Environment.GetEnvironmentVariable("ZELVO_DASHBOARD_TOKEN"));
            // Runs after the environment variable has been stored, so a token from the file
            // replaces it; a blank file is dropped by Set and leaves the variable's token in
            // place.
            if (parse.GetValue(tokenFile) is { } file)
            {
                // Trimming removes the line break that editors usually leave at the end, which
                // would otherwise become part of the token.
                Set("Dashboard:Token", File.ReadAllText(file).Trim());
            }

            var listen = parse.GetValue(urls) ?? [];
            // The port counts just when no --urls was given; with both, --urls wins and the port
            // is ignored.
            if (listen.Length == 0 && parse.GetValue(port) is { } number)
            {
                listen = [string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{number}")];
            }

            for (var i = 0; i < listen.Length; i++)
            {
                // Lists are stored in configuration as numbered keys, so two addresses become
                // Urls:0 and Urls:1.
                Set(string.Create(CultureInfo.InvariantCulture, $"Urls:{i}"), listen[i]);
            }

            foreach (var answer in parse.GetValue(answers) ?? [])
            {
                var equals = answer.IndexOf('=', StringComparison.Ordinal);
                // Covers both a missing sign (-1) and an empty name (0). The split is at the first
                // sign: "contact=ok/close" stores "ok/close" under Forms:Answers:contact, and any
                // later sign stays in the answer.
                if (equals <= 0)
                {
                    await Console.Error.WriteLineAsync($"zelvo serve: --form-answer '{answer}' is not FORMNAME=ANSWER").ConfigureAwait(false);
                    return 2;
                }

                Set("Forms:Answers:" + answer[..equals], answer[(equals + 1)..]);
            }

            var rules = parse.GetValue(faultRules) ?? [];
            // Giving a rule is enough to switch faults on. When neither option is given no key is
            // stored, so a lower layer's setting stands.
            if (parse.GetValue(faults) || rules.Length > 0)
            {
                Set("Faults:Enabled", "true");
            }

            for (var i = 0; i < rules.Length; i++)
            {
                Set(string.Create(CultureInfo.InvariantCulture, $"Faults:Rules:{i}"), rules[i]);
            }

            var builder = new ConfigurationBuilder();
            if (parse.GetValue(config) is { } configFile)
            {
                // A relative path would be resolved against the configuration builder's base path;
                // making it full first ties it to the working directory. A missing file makes the
                // build fail.
                builder.AddJsonFile(Path.GetFullPath(configFile), optional: false);
            }

            // Later sources win, so the collected options must be added last.
            var configuration = builder.AddEnvironmentVariables("ZELVO_").AddInMemoryCollection(settings).Build();
            var options = ContentServerOptions.FromConfiguration(configuration);
            // Looks at the merged configuration and not at the option, so an address from the file
            // or the environment also prevents this default.
            if (configuration["Urls:0"] is null)
            {
                options.Urls = ["http://127.0.0.1:8080"];
            }

            if (configuration["Files:ContentRoot"] is null)
            {
                await Console.Error.WriteLineAsync("zelvo serve: give the folder to serve with --root").ConfigureAwait(false);
                return 2;
            }

            try
            {
                // Created inside the try block so that failures while building or disposing the
                // server are reported like those while running.
                await using var server = new ContentServer(options);
                await server.RunAsync(cancellationToken).ConfigureAwait(false);
            }
            catch (Exception error) when (error is IOException or InvalidOperationException or FormatException or UnauthorizedAccessException)
            {
                await Console.Error.WriteLineAsync($"zelvo serve: {error.Message}").ConfigureAwait(false);
                return 1;
            }

            return 0;
        });
        return command;
    }
}
