using Zelvo.Platform.Binding;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform.Rendering;

/// <summary>
/// The in-app log console: keeps the most recent log lines while its object lives and the host draws them
/// over the app. Destroying the object removes the console. Lines may arrive from any thread.
/// </summary>
public sealed class LogConsole : Behaviour, ILogSink
{
    private readonly Lock gate = new();
    private LogEntry[] ring = new LogEntry[200];
    private int start;
    private int count;
    private int version;

    /// <summary>Lines kept; older ones are dropped.</summary>
    [Bindable("capacity")]
    public int Capacity
    {
        get => ring.Length;
        set
        {
            lock (gate)
            {
                ring = new LogEntry[Math.Max(1, value)];
                start = 0;
                count = 0;
                version++;
            }
        }
    }

    /// <summary>Lines below this level are not shown.</summary>
    [Bindable("minimumLevel")]
    public LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    /// <summary>Shown lines scrolled back from the newest (0 shows the newest at the bottom).</summary>
    [Bindable("scroll")]
    public int Scroll
    {
        get => scroll;
        set => scroll = Math.Max(0, value);
    }

    private int scroll;

    /// <summary>Whether the host draws the console; a hidden console keeps collecting lines.</summary>
    [Bindable("visible")]
    public bool Visible { get; set; } = true;

    /// <summary>Changes whenever a line is added or the lines are cleared.</summary>
    public int Version => version;

    [Bindable]
    public void Clear()
    {
        lock (gate)
        {
            start = 0;
            count = 0;
            scroll = 0;
            version++;
        }
    }

    /// <summary>Steps the level filter: all lines, warnings and errors, errors only, then all again.</summary>
    [Bindable]
    public void CycleFilter() => MinimumLevel = MinimumLevel == LogLevel.Error ? LogLevel.Information : MinimumLevel + 1;

    /// <summary>
    /// Copies into <paramref name="destination"/> the newest shown lines (oldest first), skipping
    /// <see cref="Scroll"/> newer ones; returns how many were copied.
    /// </summary>
    public int CopyVisible(Span<LogEntry> destination)
    {
        lock (gate)
        {
            var shown = 0;
            var skipped = 0;
            for (var i = count - 1; i >= 0 && shown < destination.Length; i--)
            {
                var entry = ring[(start + i) % ring.Length];
                if (entry.Level < MinimumLevel)
                {
                    continue;
                }

                if (skipped < scroll)
                {
                    skipped++;
                    continue;
                }

                shown++;
                destination[destination.Length - shown] = entry;
            }

            if (shown < destination.Length)
            {
                destination[(destination.Length - shown)..].CopyTo(destination);
            }

            return shown;
        }
    }

    /// <summary>Lines kept that pass the level filter.</summary>
    public int ShownCount
    {
        get
        {
            lock (gate)
            {
                var shown = 0;
                for (var i = 0; i < count; i++)
                {
                    if (ring[(start + i) % ring.Length].Level >= MinimumLevel)
                    {
                        shown++;
                    }
                }

                return shown;
            }
        }
    }

    void ILogSink.Write(in LogEntry entry)
    {
        lock (gate)
        {
            if (count < ring.Length)
            {
                ring[(start + count) % ring.Length] = entry;
                count++;
            }
            else
            {
                ring[start] = entry;
                start = (start + 1) % ring.Length;
            }

            version++;
        }
    }

    protected override void OnCreated() => Log.AddSink(this);

    protected override void OnDestroyed() => Log.RemoveSink(this);

    protected override void OnEnabled() => RenderWorld.Of(Engine).Add(this);

    protected override void OnDisabled() => RenderWorld.Of(Engine).Remove(this);
}
