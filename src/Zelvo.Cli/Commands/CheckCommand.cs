/*
 * Builds the check subcommand, which hands all the given paths to ContentChecker in one call and
 * prints the resulting report. Warnings come first, then errors, then the summary, all on standard
 * output.
 */
using System.CommandLine;
using Zelvo.Authoring;

namespace Zelvo.Cli.Commands;

/// <summary>`zelvo check PATH...`: validates scenes, bundles, packages, catalogues and content sources.</summary>
internal static class CheckCommand
{
    public static Command Create()
    {
        var paths = new Argument<string[]>("paths")
        {
            Description = "Scene files, bundle files, zipped packages, catalogue files, bundle source folders, content sources (folders with catalogue.json) or server roots",
            Arity = ArgumentArity.OneOrMore,
        };
        var command = new Command("check", "Validate scenes, bundles, packages and catalogues; print every problem with its file and place");
        command.Arguments.Add(paths);
        command.SetAction(parse =>
        {
            // A null value from the parser becomes an empty array, so the checker receives a list
            // in either case.
            var report = ContentChecker.Check(parse.GetValue(paths) ?? []);
            foreach (var warning in report.Problems.Warnings)
            {
                Console.WriteLine($"warning: {warning}");
            }

            foreach (var error in report.Problems.Errors)
            {
                Console.WriteLine($"error: {error}");
            }

            Console.WriteLine(report.Summary);
            // The exit code follows the report's own verdict, so a calling script can test it
            // without reading the text.
            return report.IsClean ? 0 : 1;
        });
        return command;
    }
}
