/*
 * Builds the pack subcommand, which turns a content source folder into a server root through
 * CataloguePacker. The action checks its arguments first, then packs either silently or behind a
 * progress bar, and turns the result or the exception into messages and an exit code. Code 2 means
 * unusable arguments, 1 a failed pack and 0 success. Warnings and errors go to standard error,
 * leaving standard output to the closing success line.
 */
using System.CommandLine;
using Spectre.Console;
using Zelvo.Authoring;

namespace Zelvo.Cli.Commands;

/// <summary>`zelvo pack SOURCE --out ROOT`: builds a server content root from a content source folder.</summary>
internal static class PackCommand
{
    /// <summary>
    /// Appended to the command's description, so this text is what the help prints; it has to be
    /// kept in step with what the packer reads and writes.
    /// </summary>
    private const string Layout = """
        SOURCE holds:
          catalogue.json        appDirectory (default ZelvoApp), jsonName (ZelvoJson), msgName (msg), imagesName (Images),
                                imagesType (Bundle or Zip), platformIdentificator (""), lowIdentificator (_low),
                                imagesVersion, msgVersion, msgVisible, and "experiences": [{name, id, version, visible,
                                active, zip, lowQuality, orientation, folder?, scenes?}] in display order
          msg/                  the message package: scenes/*.scene.json and their assets
          images/               one picture per entry, named after the entry (e.g. "Mi Cuento.png")
          experiences/FOLDER/   one experience per entry (FOLDER defaults to the normalised name): scenes and assets;
                                low/ inside holds the files that differ in the reduced-quality package
        ROOT gets APP/ZelvoJson, APP/msg, APP/images and APP/N/N (N.zip, N_low, N_low.zip), N the normalised name;
        sizes are measured on the built packages. Nothing is written when any scene or name is wrong.
        """;

    public static Command Create()
    {
        var source = new Argument<string>("source") { Description = "Content source folder (with catalogue.json)" };
        // Optional to the parser because --out can supply the same value; the action itself
        // rejects a call that gives neither.
        var outArgument = new Argument<string?>("out") { Description = "Output root (or --out)", Arity = ArgumentArity.ZeroOrOne };
        var output = new Option<string?>("--out", "-o") { Description = "Folder that becomes the server content root (zelvo serve --root ROOT)" };
        var command = new Command("pack", "Build bundles, packages and the catalogue from a content folder\n\n" + Layout);
        command.Arguments.Add(source);
        command.Arguments.Add(outArgument);
        command.Options.Add(output);
        command.SetAction(parse =>
        {
            var from = parse.GetValue(source)!;
            // The option wins over the positional argument: with "pack src a --out b" the output
            // root is b.
            var to = parse.GetValue(output) ?? parse.GetValue(outArgument);
            if (to is null)
            {
                Console.Error.WriteLine("zelvo pack: give the output root with --out ROOT");
                return 2;
            }

            if (!Directory.Exists(from))
            {
                Console.Error.WriteLine($"zelvo pack: {from}: no such folder");
                return 2;
            }

            PackResult result;
            try
            {
                // A redirected output gets no progress display, which keeps bar drawing out of
                // logs and pipes.
                result = Console.IsOutputRedirected ? CataloguePacker.Pack(from, to) : PackWithProgressBar(from, to);
            }
            catch (AuthoringException e)
            {
                // The exception carries the problems collected, so warnings are shown here too;
                // the loop after the try block is reached just on success.
                foreach (var warning in e.Problems.Warnings)
                {
                    Console.Error.WriteLine($"warning: {warning}");
                }

                foreach (var error in e.Problems.Errors)
                {
                    Console.Error.WriteLine($"error: {error}");
                }

                Console.Error.WriteLine($"zelvo pack: {e.Problems.Errors.Count} errors; nothing was written");
                return 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An I/O failure can come in the middle of writing, so unlike the branch above
                // this message does not say that nothing was written.
                Console.Error.WriteLine($"zelvo pack: writing into {to} failed: {e.Message}");
                return 1;
            }

            foreach (var warning in result.Warnings)
            {
                Console.Error.WriteLine($"warning: {warning}");
            }

            Console.WriteLine($"packed {result.Catalogue.Count} experiences, {result.Files.Count} files into {Path.GetFullPath(to)}");
            return 0;
        });
        return command;
    }

    private static PackResult PackWithProgressBar(string from, string to)
    {
        // Filled in by the callback below, because Start is used here in its form that returns
        // nothing.
        PackResult? result = null;
        AnsiConsole.Progress()
            .AutoClear(true)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn())
            .Start(context =>
            {
                var task = context.AddTask("packing");
                result = CataloguePacker.Pack(from, to, new Reporter(step =>
                {
                    // The total is set again with each report, before the value, so the bar's
                    // percentage follows the step being reported.
                    task.MaxValue = step.Total;
                    task.Value = step.Done;
                    // Step text may contain square brackets, which Spectre.Console would otherwise
                    // read as markup.
                    task.Description = Markup.Escape(step.Step);
                }));
            });
        // Start returns after the callback has ended, so the result is set by then; an exception
        // from Pack leaves through Start and reaches the catch clauses in Create.
        return result!;
    }

    /// <summary>Reports on the packing thread itself (Progress&lt;T&gt; would post to the thread pool).</summary>
    private sealed class Reporter(Action<PackProgress> report) : IProgress<PackProgress>
    {
        public void Report(PackProgress value) => report(value);
    }
}
