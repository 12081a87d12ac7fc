/*
 * Tests ConditionalEvent, which compares a value with configured rows and fires the true or false
 * events of the rows that apply. The constructor builds a fresh engine and component for each
 * test, and the helpers add rows whose listeners write "name:true" or "name:false" to the shared
 * fired list. Asserting on that list checks the result, the order and the absence of further
 * events at once. Text values run through every enabled row, number values stop at the first
 * usable one, and the boolean condition stands apart from both.
 */
using Zelvo.Platform;
using Zelvo.Platform.Events;
using ZelvoScripts;
using static ZelvoScripts.ConditionalEventAPI;

namespace Zelvo.Tests.Kit;

public class ConditionalEventTests
{
    private readonly Engine engine = new();
    private readonly ConditionalEvent condition;
    private readonly List<string> fired = [];

    public ConditionalEventTests()
    {
        engine.Registry.RegisterAssembly(typeof(ConditionalEvent).Assembly);
        condition = engine.CreateObject("Condition").AddComponent<ConditionalEvent>();
        // One frame is run before any test body, so the tests act on a component that has already
        // been through its first frame.
        engine.Step(1f / 60f);
    }

    /// <summary>
    /// Both outcomes get a listener, so a row that is evaluated leaves an entry even when it does
    /// not hold. A missing entry therefore means the row was skipped, not that it was false.
    /// </summary>
    private BooleanEvents Events(string name)
    {
        var events = new BooleanEvents();
        events.onTrue.AddListener(() => fired.Add(name + ":true"));
        events.onFalse.AddListener(() => fired.Add(name + ":false"));
        return events;
    }

    /// <summary>
    /// Appends to the component's list, so the order of the calls in a test is the order in which
    /// its rows are evaluated.
    /// </summary>
    private TextEvent TextRow(string name, string expected, BooleanCondition op = BooleanCondition.Equal, bool matchCase = true, bool enabled = true)
    {
        var row = new TextEvent { expected = expected, condition = op, matchCase = matchCase, enabled = enabled, booleanEvents = Events(name) };
        condition.textEvents.Add(row);
        return row;
    }

    /// <summary>
    /// Works like TextRow but on the number list, where position matters more: only the first
    /// enabled row with a known operator fires.
    /// </summary>
    private NumberEvent NumberRow(string name, float expected, NumberCondition op, bool enabled = true)
    {
        var row = new NumberEvent { expected = expected, condition = op, enabled = enabled, booleanEvents = Events(name) };
        condition.numbersEvents.Add(row);
        return row;
    }

    /// <summary>
    /// NotEqual follows the same case rule as Equal: "HOLA" differs from "Hola" when case counts,
    /// giving a:true, while "hola" with case ignored is the same text, giving a:false. An empty
    /// value is still compared and fires the false event instead of being skipped.
    /// </summary>
    [Theory]
    [InlineData("Hola", true, BooleanCondition.Equal, "a:true")]
    [InlineData("HOLA", true, BooleanCondition.Equal, "a:false")]
    [InlineData("HOLA", false, BooleanCondition.Equal, "a:true")]
    [InlineData("adiós", false, BooleanCondition.Equal, "a:false")]
    [InlineData("HOLA", true, BooleanCondition.NotEqual, "a:true")]
    [InlineData("hola", false, BooleanCondition.NotEqual, "a:false")]
    [InlineData("", true, BooleanCondition.Equal, "a:false")]
    public void A_text_row_compares_with_or_without_case(string value, bool matchCase, BooleanCondition op, string expected)
    {
        TextRow("a", "Hola", op, matchCase);

        condition.evaluate(value);

        Assert.Equal([expected], fired);
    }

    /// <summary>
    /// The first row ignores case and the third does not, yet both hold for "HOLA". If the case
    /// folding done for the first row leaked into the value, the third would compare "hola" with
    /// "HOLA" and fire false. The disabled row in between leaves no entry.
    /// </summary>
    [Fact]
    public void Every_enabled_text_row_is_evaluated_each_from_the_value_as_passed()
    {
        TextRow("lower", "hola", matchCase: false);
        TextRow("off", "HOLA", enabled: false);
        TextRow("exact", "HOLA");

        condition.evaluate("HOLA");

        Assert.Equal(["lower:true", "exact:true"], fired);
    }

    /// <summary>
    /// Every case compares against 5, and the passed value is the left operand: 6 is higher than 5
    /// and 4.5 is less. The value 5 itself fails both Higer and Less, so both bounds are strict.
    /// </summary>
    [Theory]
    [InlineData(NumberCondition.Equal, 5f, true)]
    [InlineData(NumberCondition.Equal, 5.5f, false)]
    [InlineData(NumberCondition.NotEqual, 4f, true)]
    [InlineData(NumberCondition.NotEqual, 5f, false)]
    [InlineData(NumberCondition.Higer, 6f, true)]
    [InlineData(NumberCondition.Higer, 5f, false)]
    [InlineData(NumberCondition.Less, 4.5f, true)]
    [InlineData(NumberCondition.Less, 5f, false)]
    public void A_number_row_applies_its_operator(NumberCondition op, float value, bool holds)
    {
        condition.conditionType = ConditionType.Number;
        NumberRow("n", 5f, op);

        condition.evaluate(value);

        Assert.Equal([holds ? "n:true" : "n:false"], fired);
    }

    /// <summary>
    /// In the first call 3 &gt; 1 holds for "first" and the search ends there, so "second" stays
    /// silent. Once "first" is disabled, the row with operator 9 is passed over without firing and
    /// without ending the search, and "second" decides.
    /// </summary>
    [Fact]
    public void The_first_enabled_number_row_decides_and_rows_with_unknown_operators_are_skipped()
    {
        condition.conditionType = ConditionType.Number;
        var first = NumberRow("first", 1f, NumberCondition.Higer);
        NumberRow("bad", 1f, (NumberCondition)9);
        NumberRow("second", 1f, NumberCondition.Higer);

        condition.evaluate(3);
        first.enabled = false;
        condition.evaluate(3);

        Assert.Equal(["first:true", "second:true"], fired);
    }

    /// <summary>
    /// The type is set to Text or Number in three of the cases to show that it does not gate the
    /// boolean overload. With NotEqual, value false and expected true, the two differ and b:true
    /// fires. The second call, with boolEnabled off, must add nothing, so exactly one entry
    /// remains.
    /// </summary>
    [Theory]
    [InlineData(ConditionType.Text, BooleanCondition.Equal, true, true, "b:true")]
    [InlineData(ConditionType.Text, BooleanCondition.Equal, false, true, "b:false")]
    [InlineData(ConditionType.Number, BooleanCondition.NotEqual, false, true, "b:true")]
    [InlineData(ConditionType.Boolean, BooleanCondition.NotEqual, true, true, "b:false")]
    public void The_boolean_condition_runs_whatever_the_condition_type(ConditionType type, BooleanCondition op, bool value, bool expectedValue, string result)
    {
        condition.conditionType = type;
        condition.booleanCondition = op;
        condition.boolValueExpected = expectedValue;
        condition.booleanEvents = Events("b");

        condition.evaluate(value);
        condition.boolEnabled = false;
        condition.evaluate(value);

        Assert.Equal([result], fired);
    }

    /// <summary>
    /// A key selects the row whose expected value it spells; setValue then stores into that row and
    /// the plain evaluate reads it back.
    /// </summary>
    [Fact]
    public void Keys_select_rows_for_set_get_and_the_plain_evaluate()
    {
        TextRow("si", "si");
        condition.selectKey("si");
        condition.setValue("si");
        Assert.Equal("si", condition.getTextValue());
        condition.evaluate();

        // No row has this key, so the value is not stored and reading gives an empty text. The
        // evaluate that follows fires si:false although the row still holds "si", because the
        // selected value is used and not the row's own.
        condition.selectKey("none");
        condition.setValue("si");
        Assert.Equal(string.Empty, condition.getTextValue());
        condition.evaluate();

        condition.setConditionType((int)ConditionType.Number);
        NumberRow("five", 5f, NumberCondition.Equal);
        NumberRow("half", 0.5f, NumberCondition.Less);
        // Number keys are matched against the expected number, with a dot as decimal sign.
        // Selecting "0.5" stores 0.25 in the second row, and "5" then moves the selection to the
        // first, which decides the evaluate with 5 = 5.
        condition.selectKey("0.5");
        condition.setValue(0.25f);
        condition.selectKey("5");
        condition.setValue(5);
        // A text value is dropped while the type is Number, so the number read next is still 5.
        condition.setValue("ignored while Number");
        Assert.Equal(5f, condition.getNumberValue());
        condition.evaluate();

        Assert.Equal(["si:true", "si:false", "five:true"], fired);
        Assert.Equal(0.25f, condition.numbersEvents[1].value);
        Assert.Equal("si", condition.textEvents[0].value);
    }

    /// <summary>
    /// Index 3 for the type and 2 for the operator lie just past the last valid ones, and both
    /// settings keep their former values. The first setValue(true) is ignored because the type is
    /// still Text; after type 2 is chosen the same call is stored, and true equals the expected
    /// true.
    /// </summary>
    [Fact]
    public void Type_and_operator_indexes_out_of_range_are_ignored_and_values_are_gated_by_type()
    {
        condition.setConditionType(3);
        condition.setBooleanCondition(2);
        Assert.Equal(ConditionType.Text, condition.conditionType);
        Assert.Equal(BooleanCondition.Equal, condition.booleanCondition);

        condition.setValue(true);
        Assert.False(condition.getBooleanValue());
        condition.setConditionType(2);
        condition.setValue(true);
        condition.setValueExpected(true);
        condition.booleanEvents = Events("b");
        condition.evaluate();
        Assert.Equal(["b:true"], fired);
    }

    /// <summary>
    /// The component's own object stays active and only its parent is switched off, so the check
    /// has to follow the hierarchy. All three ways to evaluate must stay silent.
    /// </summary>
    [Fact]
    public void Nothing_is_evaluated_while_the_object_is_inactive_in_the_hierarchy()
    {
        var parent = engine.CreateObject("Parent");
        condition.Transform.SetParent(parent.Transform);
        TextRow("a", "x");
        condition.booleanEvents = Events("b");
        parent.SetActive(false);

        condition.evaluate("x");
        condition.evaluate(false);
        condition.evaluate();

        Assert.Empty(fired);
    }

    /// <summary>
    /// The entry names only "evaluate", which has several overloads. The dynamic argument passes on
    /// the invoked int, and the number row firing for 2 shows that the numeric overload was picked.
    /// </summary>
    [Fact]
    public void Scene_entries_reach_the_overloads_by_argument_kind()
    {
        var source = new EventList<int>();
        source.Entries.Add(new EventEntry { Target = condition.SceneObject, Component = nameof(ConditionalEvent), Operation = "evaluate", Argument = EventArgument.Dynamic });
        condition.conditionType = ConditionType.Number;
        NumberRow("n", 2f, NumberCondition.Equal);

        source.Invoke(2);

        Assert.Equal(["n:true"], fired);
    }
}
