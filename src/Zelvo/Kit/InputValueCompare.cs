using System.Globalization;
using Zelvo.Platform.Events;
using Zelvo.Platform.Objects;
using Zelvo.Platform.UI;

namespace ZelvoScripts;

/// <summary>Compares what the user typed with an expected text, ignoring case, and invokes <see cref="onValid"/> or <see cref="onInvalid"/>.</summary>
public class InputValueCompareAPI : Behaviour
{
    public string expected = string.Empty;
    public InputField? inputField;
    public EventList onValid = new();
    public EventList onInvalid = new();

    /// <summary>The comparison: both texts lowered (current culture), no trimming; a missing text is empty.</summary>
    public static bool Matches(string? typed, string? expected) =>
        string.Equals((typed ?? string.Empty).ToLower(CultureInfo.CurrentCulture), (expected ?? string.Empty).ToLower(CultureInfo.CurrentCulture), StringComparison.Ordinal);

    public void setExpected(string expected) => this.expected = expected;

    public void forceInvokeOnValid() => onValid.Invoke();

    public void forceInvokeOnInValid() => onInvalid.Invoke();

    /// <summary>Does nothing while the component is disabled or has no input field.</summary>
    public void compare()
    {
        if (!Enabled || inputField is null)
        {
            return;
        }

        (Matches(inputField.Value, expected) ? onValid : onInvalid).Invoke();
    }
}

/// <summary>The input comparison that scenes attach.</summary>
public class InputValueCompare : InputValueCompareAPI
{
}
