/*
 * Tests InputValueCompare, which compares the text of an input field with an expected text and
 * fires onValid or onInvalid. The constructor wires a field and both listeners, and each test
 * reads the outcome from the shared fired list.
 */
using Zelvo.Platform;
using Zelvo.Platform.UI;
using ZelvoScripts;

namespace Zelvo.Tests.Kit;

public class InputValueCompareTests
{
    private readonly Engine engine = new();
    private readonly InputValueCompare compare;
    private readonly InputField field;
    private readonly List<string> fired = [];

    public InputValueCompareTests()
    {
        var root = engine.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        field = engine.CreateObject("Code", root.Transform).AddComponent<InputField>();
        compare = root.AddComponent<InputValueCompare>();
        compare.inputField = field;
        compare.onValid.AddListener(() => fired.Add("valid"));
        compare.onInvalid.AddListener(() => fired.Add("invalid"));
        engine.Step(1f / 60f);
    }

    /// <summary>
    /// Ignoring case also covers letters outside ASCII, as in "ÑANDÚ". The trailing space in
    /// "zelvo2020 " makes the texts differ, and two empty texts count as equal.
    /// </summary>
    [Theory]
    [InlineData("Zelvo2020", "zelvo2020", "valid")]
    [InlineData("ÑANDÚ", "ñandú", "valid")]
    [InlineData("zelvo2020 ", "zelvo2020", "invalid")]
    [InlineData("", "zelvo2020", "invalid")]
    [InlineData("", "", "valid")]
    public void The_typed_text_is_compared_ignoring_case_without_trimming(string typed, string expected, string result)
    {
        compare.setExpected(expected);
        field.Value = typed;

        compare.compare();

        Assert.Equal([result], fired);
    }

    /// <summary>
    /// A compare that ran would add a third entry, so exactly one "valid" and one "invalid" show
    /// that only the forced calls fired.
    /// </summary>
    [Fact]
    public void A_disabled_component_compares_nothing_but_forced_invokes_still_run()
    {
        compare.Enabled = false;
        field.Value = string.Empty;

        compare.compare();
        compare.forceInvokeOnValid();
        compare.forceInvokeOnInValid();

        Assert.Equal(["valid", "invalid"], fired);
    }
}
