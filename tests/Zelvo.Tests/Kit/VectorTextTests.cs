/*
 * Tests VectorText.Parse, which turns a text of separated numbers into a four-part vector.
 */
using System.Numerics;
using ZelvoScripts;

namespace Zelvo.Tests.Kit;

public class VectorTextTests
{
    /// <summary>
    /// Missing parts become 0 and a fifth is dropped. A lone "3" without a separator gives all
    /// zeros, "*" separates as "//" does, and the comma in "1,000.5" groups thousands.
    /// </summary>
    [Theory]
    [InlineData("0.5//1//-2", 0.5f, 1f, -2f, 0f)]
    [InlineData("1//2//3//4//5", 1f, 2f, 3f, 4f)]
    [InlineData("3", 0f, 0f, 0f, 0f)]
    [InlineData("1*2//3", 1f, 2f, 3f, 0f)]
    [InlineData("1,000.5//+2", 1000.5f, 2f, 0f, 0f)]
    [InlineData(" 1e2 // -0.25 ", 100f, -0.25f, 0f, 0f)]
    [InlineData(null, 0f, 0f, 0f, 0f)]
    public void Parse_reads_items_in_the_invariant_culture(string? text, float x, float y, float z, float w)
    {
        Assert.Equal(new Vector4(x, y, z, w), VectorText.Parse(text));
    }

    /// <summary>
    /// The end of "7//" is an empty item, which is refused and not read as 0.
    /// </summary>
    [Theory]
    [InlineData("7//")]
    [InlineData("1//abc")]
    [InlineData("1,5//2;")]
    public void Parse_fails_on_an_item_that_is_not_a_number(string text)
    {
        Assert.Throws<FormatException>(() => VectorText.Parse(text));
    }
}
