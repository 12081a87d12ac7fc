/*
 * Compares values with what the scene expects and invokes the matching onTrue or onFalse list. A
 * caller can pass a value straight to an evaluate overload, which leaves the stored values alone.
 * Or it selects a row with selectKey, stores a value with setValue and calls evaluate without
 * arguments. The key only chooses whose stored value is read, not which rows are then tested.
 * Evaluation does nothing while the object is inactive in the hierarchy, but the setters still
 * work.
 */
using System.Globalization;
using Zelvo.Platform.Events;
using Zelvo.Platform.Objects;

namespace ZelvoScripts;

/// <summary>
/// Turns a text, a number or a boolean into the event lists of the rows set in the scene. Text rows are all
/// evaluated; among number rows the first enabled one decides; the boolean condition has one pair of lists.
/// </summary>
public class ConditionalEventAPI : Behaviour
{
    /// <summary>
    /// setConditionType casts an index to these numbers, so renumbering them changes what its
    /// callers select.
    /// </summary>
    public enum ConditionType
    {
        Text = 0,
        Number = 1,
        Boolean = 2,
    }

    /// <summary>
    /// setBooleanCondition casts an index to these numbers. Text rows use the same two conditions.
    /// </summary>
    public enum BooleanCondition
    {
        Equal = 0,
        NotEqual = 1,
    }

    public enum NumberCondition
    {
        Equal = 0,
        NotEqual = 1,
        Higer = 2,
        Less = 3,
    }

    public class BooleanEvents
    {
        public EventList onTrue = new();
        public EventList onFalse = new();
    }

    public class TextEvent
    {
        public bool enabled = true;
        /// <summary>
        /// The stored input, written by setValue and read by getTextValue. evaluate(string)
        /// compares its own argument and does not look here.
        /// </summary>
        public string value = string.Empty;
        /// <summary>
        /// Serves twice: as the text to compare with and as the name by which key finds the row.
        /// </summary>
        public string expected = string.Empty;
        public bool matchCase = true;
        public BooleanCondition condition;
        public BooleanEvents booleanEvents = new();
        public bool expanded = true;
    }

    public class NumberEvent
    {
        public bool enabled = true;
        public float value;
        public float expected;
        public NumberCondition condition;
        public BooleanEvents booleanEvents = new();
        public bool expanded = true;
    }

    public ConditionType conditionType = ConditionType.Text;
    /// <summary>
    /// Holds the expected value of a row, not a separate identifier. Changing a row's expected
    /// value therefore also changes the key that selects it.
    /// </summary>
    public string key = string.Empty;
    public List<TextEvent> textEvents = [];
    public List<NumberEvent> numbersEvents = [];
    public BooleanCondition booleanCondition = BooleanCondition.Equal;
    public bool boolEnabled = true;
    public bool boolValue;
    public bool boolValueExpected;
    public BooleanEvents booleanEvents = new();

    public void selectKey(string key) => this.key = key;

    /// <summary>
    /// Ignored without notice unless the condition type is Boolean; the other overloads likewise
    /// demand their own type.
    /// </summary>
    public void setValue(bool value)
    {
        if (conditionType == ConditionType.Boolean)
        {
            boolValue = value;
        }
    }

    /// <summary>
    /// Also does nothing when no text row expects exactly the current key.
    /// </summary>
    public void setValue(string value)
    {
        if (conditionType == ConditionType.Text && TextRow() is { } row)
        {
            row.value = value;
        }
    }

    public void setValue(float value)
    {
        if (conditionType == ConditionType.Number && NumberRow() is { } row)
        {
            row.value = value;
        }
    }

    /// <summary>
    /// Goes through float, which holds whole numbers exactly only up to 16,777,216: 16,777,217 is
    /// stored as 16,777,216.
    /// </summary>
    public void setValue(int value) => setValue((float)value);

    /// <summary>
    /// Gives an empty text when no row matches the key, which looks the same as a row whose value
    /// is empty.
    /// </summary>
    public string getTextValue() => TextRow()?.value ?? string.Empty;

    public float getNumberValue() => NumberRow()?.value ?? 0f;

    public bool getBooleanValue() => boolValue;

    public void setValueExpected(bool value) => boolValueExpected = value;

    /// <summary>
    /// An index of 3 or more leaves the current type in place.
    /// </summary>
    public void setConditionType(int index)
    {
        if (index < 3)
        {
            conditionType = (ConditionType)index;
        }
    }

    public void setBooleanCondition(int index)
    {
        if (index < 2)
        {
            booleanCondition = (BooleanCondition)index;
        }
    }

    /// <summary>Every enabled text row compares <paramref name="value"/> with its expected text and invokes one of its lists.</summary>
    public void evaluate(string value)
    {
        if (conditionType != ConditionType.Text || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        // Null counts as empty on both sides, so a null value equals a row that expects nothing.
        value ??= string.Empty;
        foreach (var row in textEvents)
        {
            if (!row.enabled)
            {
                continue;
            }

            // Works on a copy, so lower-casing for one row does not affect a later row that
            // matches case.
            var given = value;
            var expected = row.expected ?? string.Empty;
            if (!row.matchCase)
            {
                // Lower-casing follows the current culture, so the outcome can differ between
                // languages.
                given = given.ToLower(CultureInfo.CurrentCulture);
                expected = expected.ToLower(CultureInfo.CurrentCulture);
            }

            var equal = string.Equals(given, expected, StringComparison.Ordinal);
            Invoke(row.booleanEvents, row.condition == BooleanCondition.Equal ? equal : !equal);
        }
    }

    public void evaluate(int value) => evaluate((float)value);

    /// <summary>The first enabled number row decides; later rows are not evaluated.</summary>
    public void evaluate(float value)
    {
        if (conditionType != ConditionType.Number || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        foreach (var row in numbersEvents)
        {
            // A row whose condition is none of the four defined ones is passed over like a
            // disabled row. That leaves Less as the only case for the last arm below.
            if (!row.enabled || !Enum.IsDefined(row.condition))
            {
                continue;
            }

            // Floats are compared exactly, without a tolerance. A value of 5 against an expected 3
            // holds for Higer and NotEqual.
            var holds = row.condition switch
            {
                NumberCondition.Equal => value == row.expected,
                NumberCondition.NotEqual => value != row.expected,
                NumberCondition.Higer => value > row.expected,
                _ => value < row.expected,
            };
            Invoke(row.booleanEvents, holds);
            // Ends the search even when the condition failed. With two Equal rows expecting 1 and
            // 2, the value 2 invokes onFalse of the first row, and the second is not reached.
            return;
        }
    }

    /// <summary>Compares with <see cref="boolValueExpected"/> whatever the condition type, while <see cref="boolEnabled"/>.</summary>
    public void evaluate(bool value)
    {
        if (!boolEnabled || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        // NotEqual swaps the lists: with true expected, a value of true then invokes onFalse.
        var equal = value == boolValueExpected;
        Invoke(booleanEvents, booleanCondition == BooleanCondition.Equal ? equal : !equal);
    }

    /// <summary>Evaluates the value selected by <see cref="key"/> (or <see cref="boolValue"/>) for the current condition type.</summary>
    public void evaluate()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        switch (conditionType)
        {
            case ConditionType.Text:
                // The key's row only supplies the value. With rows expecting "a" and "b", key "b"
                // and stored value "a", both rows are tested against "a", and the first one
                // matches.
                evaluate(getTextValue());
                break;
            case ConditionType.Number:
                // The row that supplies the value need not be the one that decides, since
                // evaluate(float) starts from the first enabled row.
                evaluate(getNumberValue());
                break;
            case ConditionType.Boolean:
                evaluate(boolValue);
                break;
        }
    }

    /// <summary>
    /// Tolerates a missing pair or a missing list, so a row without events is simply without
    /// effect.
    /// </summary>
    private static void Invoke(BooleanEvents? events, bool holds)
    {
        if (events is null)
        {
            return;
        }

        (holds ? events.onTrue : events.onFalse)?.Invoke();
    }

    /// <summary>
    /// Returns the first exact match or null. Neither enabled nor matchCase plays a part, so a
    /// disabled row can still store a value.
    /// </summary>
    private TextEvent? TextRow() => textEvents.Find(row => string.Equals(row.expected, key, StringComparison.Ordinal));

    /// <summary>
    /// The expected number is turned into text in the current culture before the comparison: 1.5 is
    /// found by "1.5" under English settings but by "1,5" under German ones.
    /// </summary>
    private NumberEvent? NumberRow() => numbersEvents.Find(row => string.Equals(row.expected.ToString(CultureInfo.CurrentCulture), key, StringComparison.Ordinal));
}

/// <summary>The conditional event that scenes attach.</summary>
public class ConditionalEvent : ConditionalEventAPI
{
}
