using System.Collections.Immutable;

namespace Zelvo.Server.Faults;

/// <summary>The faults in force, by path prefix; the longest matching prefix wins. Safe to change while serving.</summary>
public sealed class FaultRules
{
    private ImmutableDictionary<string, FaultMode> _rules =
        ImmutableDictionary.Create<string, FaultMode>(StringComparer.Ordinal);

    /// <summary>The rules as prefix and mode.</summary>
    public IReadOnlyDictionary<string, FaultMode> All => _rules;

    public bool IsEmpty => _rules.IsEmpty;

    /// <summary>Sets (or replaces) the fault for paths starting with <paramref name="prefix"/>.</summary>
    public void Set(string prefix, FaultMode mode)
    {
        ArgumentNullException.ThrowIfNull(mode);
        ValidatePrefix(prefix);
        ImmutableInterlocked.AddOrUpdate(ref _rules, prefix, mode, (_, _) => mode);
    }

    /// <summary>Adds a rule written as "prefix=mode".</summary>
    public void Add(string rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        var equals = rule.LastIndexOf('=');
        if (equals <= 0)
        {
            throw new FormatException($"fault rule '{rule}' is not PREFIX=MODE");
        }

        Set(rule[..equals].Trim(), FaultMode.Parse(rule[(equals + 1)..]));
    }

    public bool Remove(string prefix) => ImmutableInterlocked.TryRemove(ref _rules, prefix, out _);

    public void Clear() => _rules = _rules.Clear();

    /// <summary>The fault for a request path, or null.</summary>
    public FaultMode? Match(string path)
    {
        var rules = _rules;
        FaultMode? best = null;
        var bestLength = -1;
        foreach (var (prefix, mode) in rules)
        {
            if (prefix.Length > bestLength && path.StartsWith(prefix, StringComparison.Ordinal))
            {
                best = mode;
                bestLength = prefix.Length;
            }
        }

        return best;
    }

    private static void ValidatePrefix(string prefix)
    {
        if (string.IsNullOrEmpty(prefix) || prefix[0] != '/')
        {
            throw new FormatException($"fault prefix '{prefix}' must start with '/'");
        }
    }
}
