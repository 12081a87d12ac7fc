/*
 * Provides two components that tests attach to objects to see what the engine does with them.
 * LifecycleProbe instances on one thread share a static journal, so the order of callbacks between
 * different objects can be read from one list. Recorder keeps its call list per instance and
 * offers fields and methods for loading, event and coroutine tests to work on. Nothing here
 * empties the journal, so a test that compares its whole content has to clear it first.
 */
using System.Collections;
using Zelvo.Platform.Events;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Tests.Support;

/// <summary>Writes every callback it receives to a shared journal as "name:callback".</summary>
public class LifecycleProbe : Behaviour
{
    // One journal per test thread: test classes run in parallel.
    [ThreadStatic]
    private static List<string>? journal;

    /// <summary>
    /// Created on first use by each thread, because an initialiser on a thread-static field runs
    /// for one thread only.
    /// </summary>
    public static List<string> Journal => journal ??= [];

    /// <summary>
    /// Read when a callback fires, so entries made before a test sets it carry "probe".
    /// </summary>
    public string label = "probe";

    protected override void OnCreated() => Journal.Add($"{label}:created");

    protected override void OnEnabled() => Journal.Add($"{label}:enabled");

    protected override void OnFirstFrame() => Journal.Add($"{label}:first");

    protected override void OnPhysicsStep() => Journal.Add($"{label}:physics");

    protected override void OnFrame() => Journal.Add($"{label}:frame");

    protected override void OnAfterFrame() => Journal.Add($"{label}:after");

    protected override void OnDisabled() => Journal.Add($"{label}:disabled");

    protected override void OnDestroyed() => Journal.Add($"{label}:destroyed");

    /// <summary>
    /// The flag is written as True or False, for example "probe:focus True".
    /// </summary>
    protected override void OnFocusChanged(bool hasFocus) => Journal.Add($"{label}:focus {hasFocus}");

    protected override void OnPauseChanged(bool paused) => Journal.Add($"{label}:pause {paused}");

    protected override void OnQuit() => Journal.Add($"{label}:quit");
}

/// <summary>A component with fields of every kind scene files hold and operations that record their calls.</summary>
public class Recorder : Behaviour
{
    public enum Mode
    {
        Off = 0,
        On = 1,
        Auto = 2,
    }

    public sealed class Row
    {
        public string key = string.Empty;
        public int count;
        public SceneObject? target;
        public List<float> values = [];
    }

    public string text = string.Empty;
    public int number;
    public float amount;
    public bool flag;
    public Mode mode;
    public System.Numerics.Vector3 offset;
    public Color tint = Color.White;
    public float timeOut = float.PositiveInfinity;
    public SceneObject? other;
    public Transform? otherTransform;
    public Recorder? peer;
    public List<Row> rows = [];
    public string[] names = [];
    public EventList onDone = new();
    public EventList<string> onText = new();
    public EventList<int> onNumber = new();

    public readonly List<string> calls = [];

    public void ping() => calls.Add("ping()");

    /// <summary>
    /// The overloads differ only in parameter type, and the recorded text shows which one a caller
    /// bound to.
    /// </summary>
    public void take(string value) => calls.Add($"take(string {value})");

    public void take(int value) => calls.Add($"take(int {value})");

    /// <summary>
    /// The number is formatted with the current culture, so 0.5 may be recorded with a comma.
    /// </summary>
    public void take(float value) => calls.Add($"take(float {value})");

    public void take(bool value) => calls.Add($"take(bool {value})");

    public void point(SceneObject target) => calls.Add($"point({target.Name})");

    public void fail() => throw new InvalidOperationException("boom");

    public static void staticOperation()
    {
    }

    /// <summary>
    /// A property among public fields, which lets a test tell the two apart.
    /// </summary>
    public string Secret { get; set; } = string.Empty;

    /// <summary>
    /// The body starts at the first MoveNext, not at the call. countTo(2) records "count 0" and
    /// "count 1" on the first two moves and ends on the third; zero or less records nothing.
    /// </summary>
    public IEnumerator countTo(int n)
    {
        for (var i = 0; i < n; i++)
        {
            calls.Add($"count {i}");
            yield return null;
        }
    }
}
