using ZelvoApp;

namespace Zelvo.Tests.App;

public class AppUtilityTests
{
    [Theory]
    [InlineData("  Mi Nuevo Año ", "minuevoano")]
    [InlineData("Año Escolar", "anoescolar")]
    [InlineData("Canción", "cancion")]
    [InlineData("Cuento.ZIP", "cuento.zip")]
    [InlineData("Pingüino Ñandú", "pinguinonandu")]
    [InlineData("tab\there", "tab\there")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void formatText_lowers_removes_spaces_and_diacritics(string? input, string expected)
    {
        Assert.Equal(expected, AppUtility.formatText(input));
    }

    [Fact]
    public void RemoveDiacritics_keeps_case_and_recomposes()
    {
        Assert.Equal("Ano", AppUtility.RemoveDiacritics("Año"));
        Assert.Equal("e", AppUtility.RemoveDiacritics("e\u0301"));
    }
}
