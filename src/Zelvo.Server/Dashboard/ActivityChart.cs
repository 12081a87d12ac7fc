/*
 * Draws daily activity counts as a self-contained SVG element appended to the caller's page.
 * Render first sums the counts into a table of days by series and finds the largest cell, then
 * uses that maximum to scale the grid lines, labels and bars. Series ties an action to its table
 * column, its place within a day, and its label and colour. Numbers are formatted with the
 * invariant culture, because SVG needs a point as decimal separator.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Zelvo.Server.Analytics;
using Zelvo.Server.Storage;

namespace Zelvo.Server.Dashboard;

/// <summary>An SVG bar chart of one experience's installs, openings and uninstalls per day.</summary>
internal static class ActivityChart
{
    /// <summary>
    /// The margins leave a plot area 708 wide (760 - 44 - 8) and 154 high (190 - 10 - 26).
    /// </summary>
    private const int Width = 760;
    private const int Height = 190;
    private const int Left = 44;
    private const int Right = 8;
    private const int Top = 10;
    private const int Bottom = 26;

    public static readonly (string Action, string Label, string CssClass, string Colour)[] Series =
    [
        (ActivityActions.Download, "installs", "install", "#2b8a3e"),
        (ActivityActions.Opened, "openings", "opening", "#1c7ed6"),
        (ActivityActions.Uninstalled, "uninstalls", "uninstall", "#e03131"),
    ];

    /// <summary>
    /// Expects days to be at least 1, since the slot width is divided by it. The range covers from
    /// up to, but not including, from plus days.
    /// </summary>
    public static void Render(StringBuilder html, DateOnly from, int days, IReadOnlyList<DailyActivityCount> counts)
    {
        var byDay = new long[days, Series.Length];
        // Starts at 1 so that a chart without counts still has a scale and no division by zero.
        long max = 1;
        foreach (var count in counts)
        {
            var day = count.Day.DayNumber - from.DayNumber;
            var series = Array.FindIndex(Series, s => s.Action == count.Action);
            // Counts outside the range or with an action not in Series are skipped; several rows
            // for one day and action add up.
            if (day >= 0 && day < days && series >= 0)
            {
                byDay[day, series] += count.Count;
                max = Math.Max(max, byDay[day, series]);
            }
        }

        var plotWidth = Width - Left - Right;
        var plotHeight = Height - Top - Bottom;
        var slot = plotWidth / (double)days;
        // The bars share 80% of a slot: 30 days give slots of 23.6 and bars of about 6.3. From 189
        // days on, the minimum width of 1 applies.
        var bar = Math.Max(1, (slot * 0.8) / Series.Length);

        html.Append(CultureInfo.InvariantCulture, $"<svg class=\"chart\" role=\"img\" viewBox=\"0 0 {Width} {Height}\" width=\"{Width}\" height=\"{Height}\" xmlns=\"http://www.w3.org/2000/svg\">");
        foreach (var fraction in new[] { 0.0, 0.5, 1.0 })
        {
            // SVG y grows downwards, so fraction 0 lies at 164 and fraction 1 at 10.
            var y = Top + plotHeight - (fraction * plotHeight);
            var label = (max * fraction).ToString("0.#", CultureInfo.InvariantCulture);
            html.Append(CultureInfo.InvariantCulture, $"<line class=\"grid\" x1=\"{Left}\" x2=\"{Width - Right}\" y1=\"{y:0.#}\" y2=\"{y:0.#}\"/>");
            html.Append(CultureInfo.InvariantCulture, $"<text class=\"axis\" x=\"{Left - 6}\" y=\"{y + 4:0.#}\" text-anchor=\"end\">{label}</text>");
        }

        // Distinct avoids printing a label twice on short ranges: one day gives 0, 0, 0 and two
        // days give 0, 1, 1.
        foreach (var index in new[] { 0, days / 2, days - 1 }.Distinct())
        {
            var x = Left + (slot * index) + (slot / 2);
            html.Append(CultureInfo.InvariantCulture, $"<text class=\"axis\" x=\"{x:0.#}\" y=\"{Height - 8}\" text-anchor=\"middle\">{from.AddDays(index):dd/MM}</text>");
        }

        for (var day = 0; day < days; day++)
        {
            for (var series = 0; series < Series.Length; series++)
            {
                var value = byDay[day, series];
                if (value == 0)
                {
                    continue;
                }

                // With max 8, a value of 2 is 38.5 high and starts at y 125.5, so its foot rests
                // on the zero line at 164.
                var height = value / (double)max * plotHeight;
                var x = Left + (slot * day) + (slot * 0.1) + (bar * series);
                var y = Top + plotHeight - height;
                var title = WebUtility.HtmlEncode(string.Create(CultureInfo.InvariantCulture, $"{from.AddDays(day):yyyy-MM-dd} {Series[series].Label}: {value}"));
                html.Append(CultureInfo.InvariantCulture,
                    $"<rect class=\"bar {Series[series].CssClass}\" fill=\"{Series[series].Colour}\" x=\"{x:0.##}\" y=\"{y:0.##}\" width=\"{bar:0.##}\" height=\"{height:0.##}\" data-count=\"{value}\"><title>{title}</title></rect>");
            }
        }

        html.Append("</svg>");
    }
}
