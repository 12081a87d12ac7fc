/*
 * Checks how fault modes are read from text and chosen for a path. Valid text must give the right
 * kind and number and print back in lower case, bad text must throw FormatException, and of two
 * rules that fit a path the longer prefix must win.
 */
using Zelvo.Server.Faults;

namespace Zelvo.Server.Tests.Faults;

public sealed class FaultModeTests
{
    [Theory]
    [InlineData("status:503", FaultKind.Status, 503)]
    [InlineData("delay:250", FaultKind.Delay, 250)]
    [InlineData("stall", FaultKind.Stall, 0)]
    [InlineData("Trickle:2048", FaultKind.Trickle, 2048)]
    [InlineData("truncate:0", FaultKind.Truncate, 0)]
    [InlineData("drop", FaultKind.Drop, 0)]
    [InlineData("garbage", FaultKind.Garbage, 0)]
    public void Modes_parse_and_print_back(string text, FaultKind kind, long value)
    {
        var mode = FaultMode.Parse(text);

        // Kinds written without a number get the value 0, so "stall" must equal (Stall, 0).
        Assert.Equal(new FaultMode(kind, value), mode);
        Assert.Equal(text.ToLowerInvariant(), mode.ToString());
    }

    /// <summary>
    /// Zero is refused for trickle though truncate accepts it, and "1" must fail even though .NET
    /// enum parsing accepts plain numbers.
    /// </summary>
    [Theory]
    [InlineData("explode")]
    [InlineData("status")]
    [InlineData("status:42")]
    [InlineData("delay:-5")]
    [InlineData("trickle:0")]
    [InlineData("drop:3")]
    [InlineData("1")]
    public void Bad_modes_are_refused(string text) => Assert.Throws<FormatException>(() => FaultMode.Parse(text));

    [Fact]
    public void The_longest_matching_prefix_wins()
    {
        var rules = new FaultRules();
        rules.Add("/ZelvoApp=status:500");
        rules.Add("/ZelvoApp/micuento=drop");

        Assert.Equal(FaultKind.Drop, rules.Match("/ZelvoApp/micuento/micuento.zip")!.Kind);
        Assert.Equal(FaultKind.Status, rules.Match("/ZelvoApp/ZelvoJson")!.Kind);
        Assert.Null(rules.Match("/Experiences/Data.json"));
        // A prefix must begin with a slash.
        Assert.Throws<FormatException>(() => rules.Add("ZelvoApp=drop"));
    }
}
