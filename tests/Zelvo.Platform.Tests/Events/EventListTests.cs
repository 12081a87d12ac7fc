/*
 * Checks EventList, which calls both code listeners and entries that name a component and an
 * operation as text. Tests add entries aimed at a Recorder component, invoke the list, and read
 * the Recorder's calls and fields to see which overload ran and with what value. Failures are read
 * from the test engine's log, since Invoke does not throw them. The last test covers which names
 * an entry may bind to.
 */
using Zelvo.Platform.Events;
using Zelvo.Platform.Tests.Support;

namespace Zelvo.Platform.Tests.Events;

public class EventListTests
{
    private readonly TestEngine test = new();

    [Fact]
    public void Scene_entries_run_first_then_listeners_in_order_and_clearing_keeps_the_entries()
    {
        var target = test.Engine.CreateObject("target").AddComponent<Recorder>();
        var list = new EventList();
        var order = new List<string>();
        list.AddListener(() => order.Add("listener 1"));
        list.Entries.Add(new EventEntry(target.SceneObject, "Recorder", "ping"));
        // The call count is read when the listener runs, so "after 1 calls" shows that the entry
        // had already fired although it was added after the first listener.
        list.AddListener(() => order.Add($"listener 2 after {target.calls.Count} calls"));

        list.Invoke();
        Assert.Equal(["listener 1", "listener 2 after 1 calls"], order);
        Assert.Equal(["ping()"], target.calls);

        // Only code listeners are removed: the next Invoke leaves order at 2 items but pings the
        // target again.
        list.RemoveAllListeners();
        list.Invoke();
        Assert.Equal(2, order.Count);
        Assert.Equal(["ping()", "ping()"], target.calls);
    }

    [Fact]
    public void Constant_and_dynamic_arguments_pick_the_overload_of_their_kind()
    {
        var target = test.Engine.CreateObject("target").AddComponent<Recorder>();
        var other = test.Engine.CreateObject("other");
        var typed = new EventList<int>();
        // A dynamic argument passes on the value given to Invoke, so 7 selects the int overload of
        // take; the constants below select by their own kind and ignore the 7.
        typed.Entries.Add(new EventEntry(target.SceneObject, "Recorder", "take", EventArgument.Dynamic));
        typed.Entries.Add(new EventEntry(target.SceneObject, "Recorder", "take", EventArgument.Of("fixed")));
        typed.Entries.Add(new EventEntry(target.SceneObject, "Recorder", "take", EventArgument.Of(1.5f)));
        typed.Entries.Add(new EventEntry(target.SceneObject, "Recorder", "take", EventArgument.Of(true)));
        typed.Entries.Add(new EventEntry(target.SceneObject, "Recorder", "point", EventArgument.OfObject(other)));
        typed.Entries.Add(new EventEntry(target.SceneObject, "Recorder", "number", EventArgument.Dynamic));
        // The name "SceneObject" addresses the object itself instead of one of its components.
        typed.Entries.Add(new EventEntry(other, "SceneObject", "SetActive", EventArgument.Of(false)));
        // Here the name is a member to assign, not a method to call, as with "number" above.
        // Neither appears in calls, so both are checked by their resulting value.
        typed.Entries.Add(new EventEntry(target.SceneObject, "Recorder", "enabled", EventArgument.Of(false)));

        typed.Invoke(7);

        Assert.Equal(["take(int 7)", "take(string fixed)", "take(float 1.5)", "take(bool True)", "point(other)"], target.calls);
        Assert.Equal(7, target.number);
        Assert.False(other.ActiveSelf);
        Assert.False(target.Enabled);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_rest_still_run()
    {
        var target = test.Engine.CreateObject("target").AddComponent<Recorder>();
        var list = new EventList();
        // The failing entries come first: one throws, one names no operation and one has no
        // target. The single ping at the end proves that none of them stops the list.
        list.Entries.Add(new EventEntry(target.SceneObject, "Recorder", "fail"));
        list.Entries.Add(new EventEntry(target.SceneObject, "Recorder", "nothing"));
        list.Entries.Add(new EventEntry(null, "Recorder", "ping"));
        list.Entries.Add(new EventEntry(target.SceneObject, "Recorder", "ping"));

        list.Invoke();

        Assert.Equal(["ping()"], target.calls);
        var errors = test.Logged.LinesAt(Logging.LogLevel.Error);
        Assert.Contains(errors, l => l.StartsWith("InvalidOperationException: boom", StringComparison.Ordinal));
        Assert.Contains(errors, l => l.Contains("Recorder has no operation or field 'nothing' taking no argument", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first two rows fail because the type name is not known, even when fully qualified. The
    /// others name a known type but an operation that may not be bound; being callable from code is
    /// not enough, as GetType, AddComponent and the calls field show.
    /// </summary>
    [Theory]
    [InlineData("File", "Delete", "unknown component type 'File'")]
    [InlineData("System.IO.File", "Delete", "unknown component type 'System.IO.File'")]
    [InlineData("Recorder", "staticOperation", "Recorder has no operation or field 'staticOperation'")]
    [InlineData("Recorder", "Secret", "Recorder has no operation or field 'Secret'")]
    [InlineData("Recorder", "GetType", "Recorder has no operation or field 'GetType'")]
    [InlineData("Recorder", "StopAllRoutines", "Recorder has no operation or field 'StopAllRoutines'")]
    [InlineData("Recorder", "calls", "Recorder has no operation or field 'calls'")]
    [InlineData("SceneObject", "AddComponent", "SceneObject has no operation or field 'AddComponent'")]
    public void Only_allow_listed_operations_bind(string component, string operation, string error)
    {
        var list = new EventList();
        var entry = new EventEntry(test.Engine.CreateObject("x"), component, operation);
        // Validate returns the reason as text without invoking the entry, so a refused operation
        // is never run here.
        Assert.StartsWith(error, list.Validate(entry, test.Engine.Registry));
    }
}
