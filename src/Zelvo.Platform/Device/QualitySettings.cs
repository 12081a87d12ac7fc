namespace Zelvo.Platform.Device;

/// <summary>
/// The engine's graphics quality levels, by name, and the current one. The renderer listens to
/// <see cref="LevelChanged"/>; expensive changes (buffers, anti-aliasing) are applied at once only when asked.
/// </summary>
public sealed class QualitySettings
{
    private readonly string[] names;

    /// <summary>Levels named <paramref name="levelNames"/> in order (default: Low, Medium, High), starting at <paramref name="level"/> (default: the last).</summary>
    public QualitySettings(IReadOnlyList<string>? levelNames = null, int? level = null)
    {
        names = levelNames is { Count: > 0 } ? [.. levelNames] : ["Low", "Medium", "High"];
        Level = Math.Clamp(level ?? (names.Length - 1), 0, names.Length - 1);
    }

    /// <summary>The level names, lowest first.</summary>
    public IReadOnlyList<string> Names => names;

    /// <summary>The current level's index.</summary>
    public int Level { get; private set; }

    /// <summary>Whether the last change asked for expensive changes at once.</summary>
    public bool LastChangeAppliedExpensiveChanges { get; private set; }

    /// <summary>Raised after the level changed, with the new index and whether expensive changes apply at once.</summary>
    public event Action<int, bool>? LevelChanged;

    /// <summary>Switches to level <paramref name="index"/>; an index outside the levels is clamped to the nearest one.</summary>
    public void SetLevel(int index, bool applyExpensiveChanges = true)
    {
        var level = Math.Clamp(index, 0, names.Length - 1);
        LastChangeAppliedExpensiveChanges = applyExpensiveChanges;
        if (level == Level)
        {
            return;
        }

        Level = level;
        LevelChanged?.Invoke(level, applyExpensiveChanges);
    }

    /// <summary>Makes <paramref name="quality"/> (or a default set) the engine's quality settings.</summary>
    public static QualitySettings Register(Engine engine, QualitySettings? quality = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        quality ??= new QualitySettings();
        engine.Services.Set(quality);
        return quality;
    }
}
