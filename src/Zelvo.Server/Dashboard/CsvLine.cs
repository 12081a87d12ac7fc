using System.Globalization;
using System.Text;

namespace Zelvo.Server.Dashboard;

/// <summary>
/// Builds one CSV line: cells quoted as needed, and text that a spreadsheet would run as a formula is prefixed with "'".
/// </summary>
internal sealed class CsvLine
{
    private readonly StringBuilder _line = new();
    private bool _started;

    public CsvLine Text(string value)
    {
        Separate();
        var guarded = value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r' ? "'" + value : value;
        if (guarded.AsSpan().IndexOfAny(",\"\r\n") >= 0)
        {
            _line.Append('"').Append(guarded.Replace("\"", "\"\"", StringComparison.Ordinal)).Append('"');
        }
        else
        {
            _line.Append(guarded);
        }

        return this;
    }

    public CsvLine Number(long value)
    {
        Separate();
        _line.Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    /// <summary>The finished line with its CRLF; the builder starts a new line.</summary>
    public string End()
    {
        var text = _line.Append("\r\n").ToString();
        _line.Clear();
        _started = false;
        return text;
    }

    private void Separate()
    {
        if (_started)
        {
            _line.Append(',');
        }

        _started = true;
    }
}
