/*
 * Checks the fields of a posted form and builds the FormSubmission that the store keeps. Parse
 * sorts the fields into fixed values and inputs in one pass, then tests the fixed values in a set
 * order and converts them once all have passed. On failure it returns null and reason holds the
 * first problem found; on success reason is empty.
 */
using System.Globalization;
using Zelvo.Server.Analytics;
using Zelvo.Server.Http;
using Zelvo.Server.Storage;

namespace Zelvo.Server.Forms;

/// <summary>
/// Splits a posted scene form into its fixed fields and its inputs. The first occurrence of each fixed name is the
/// fixed field; every other field, also a later one with a fixed name, is an input and is kept in posted order.
/// </summary>
internal static class FormSubmissionParser
{
    private static readonly string[] FixedNames = ["app", "action", "zcloudId", "formName", "date", "unique", "upgradeable", "language"];

    public static FormSubmission? Parse(PostedForm form, FormOptions options, DateTimeOffset now, out string reason)
    {
        var fixedValues = new Dictionary<string, string>(StringComparer.Ordinal);
        var inputs = new List<FormField>(form.Fields.Count);
        foreach (var field in form.Fields)
        {
            // TryAdd fails for a name already taken, so with app=a followed by app=b the value a
            // is the fixed field and b stays among the inputs.
            if (Array.IndexOf(FixedNames, field.Name) >= 0 && fixedValues.TryAdd(field.Name, field.Value))
            {
                continue;
            }

            if (field.Name.Length == 0)
            {
                reason = "an input has no name";
                return null;
            }

            inputs.Add(field);
        }

        // A missing field reads as empty text, so absent and empty are treated alike: unique and
        // language may be missing, while the other fixed fields then fail their test.
        string Value(string name) => fixedValues.GetValueOrDefault(name, "");

        // The first failing test sets the reason. A leading sign is allowed in zcloudId, so -1
        // passes, but spaces or separators do not.
        reason = Value("app") is { Length: 0 or > ActivityReportParser.MaxAppLength } ? "app is missing or too long"
            : Value("action") != ActivityActions.Form ? "action is not registerForm"
            : !int.TryParse(Value("zcloudId"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) ? "zcloudId is not a whole number"
            : Value("formName") is { Length: 0 } ? "formName is empty"
            : Value("formName").Length > options.MaxFieldNameLength ? $"formName is longer than {options.MaxFieldNameLength} characters"
            : !ReportDate.TryParse(Value("date"), out _) ? "date is not dd/MM/yyyy"
            : Value("unique").Length > options.MaxFieldNameLength ? $"unique is longer than {options.MaxFieldNameLength} characters"
            : !bool.TryParse(Value("upgradeable"), out _) ? "upgradeable is not True or False"
            : Value("language").Length > 64 ? "language is longer than 64 characters"
            : "";
        if (reason.Length > 0)
        {
            return null;
        }

        // The tests above accepted these same texts, so the conversions here succeed.
        ReportDate.TryParse(Value("date"), out var date);
        return new FormSubmission(
            Value("app"),
            int.Parse(Value("zcloudId"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture),
            Value("formName"),
            date,
            Value("unique"),
            bool.Parse(Value("upgradeable")),
            Value("language"),
            inputs,
            now);
    }
}
