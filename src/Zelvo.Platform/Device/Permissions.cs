using System.Text.Json;
using Zelvo.Platform.IO;
using Zelvo.Platform.Logging;

namespace Zelvo.Platform.Device;

/// <summary>
/// The desktop's permission store: the answer given for each permission, kept in a small JSON file replaced
/// atomically. A request the user has not answered yet is answered with <see cref="DefaultAnswer"/>, which is
/// then remembered, as a phone remembers the user's choice. Answers reach the caller on the main thread at the
/// start of the next frame, so a check made right after a request still sees the state before it.
/// </summary>
/// <remarks>File: {"Camera": "granted" | "denied", …}; permissions not listed were never asked.</remarks>
public sealed class Permissions : IFrameProcessor
{
    private readonly Dictionary<PermissionKind, PermissionState> states = [];
    private readonly Dictionary<PermissionKind, bool> overrides = [];
    private readonly List<PendingRequest> pending = [];
    private readonly List<PendingRequest> due = [];
    private readonly Log log;
    private Engine? engine;

    private readonly record struct PendingRequest(PermissionKind Kind, Action<bool>? Answered, int Frame);

    /// <summary>Opens the store kept in <paramref name="path"/>; a missing file is a store where nothing was asked.</summary>
    public Permissions(string path, Log log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = path;
        this.log = log;
        Read();
    }

    public string FilePath { get; }

    /// <summary>The answer a request gets when the permission was never answered (true: the user grants it).</summary>
    public bool DefaultAnswer { get; set; } = true;

    /// <summary>
    /// Opens the store beside the stored settings (or at <paramref name="path"/>), registers it in the engine's
    /// services and delivers answers at the start of each frame.
    /// </summary>
    public static Permissions Register(Engine engine, string? path = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (path is null)
        {
            var paths = engine.Services.Find<AppPaths>() ?? AppPaths.Register(engine);
            path = Path.Combine(Path.GetDirectoryName(paths.StoredSettingsPath)!, "permissions.json");
        }

        var permissions = new Permissions(path, engine.Log) { engine = engine };
        engine.Services.Set(permissions);
        engine.AddProcessor(FramePhase.Input, permissions);
        return permissions;
    }

    /// <summary>The stored answer, ignoring overrides.</summary>
    public PermissionState StateOf(PermissionKind kind) => states.TryGetValue(kind, out var state) ? state : PermissionState.NotAsked;

    /// <summary>Whether the permission is granted now: the override when one is set, else the stored answer.</summary>
    public bool IsGranted(PermissionKind kind) => overrides.TryGetValue(kind, out var forced) ? forced : StateOf(kind) == PermissionState.Granted;

    /// <summary>Forces the answer of <see cref="IsGranted"/> and of requests for <paramref name="kind"/> (null removes it); not stored.</summary>
    public void SetOverride(PermissionKind kind, bool? granted)
    {
        if (granted is { } value)
        {
            overrides[kind] = value;
        }
        else
        {
            overrides.Remove(kind);
        }
    }

    /// <summary>Records an answer, as the desktop's permission settings would, and stores it.</summary>
    public void Set(PermissionKind kind, PermissionState state)
    {
        if (StateOf(kind) == state)
        {
            return;
        }

        if (state == PermissionState.NotAsked)
        {
            states.Remove(kind);
        }
        else
        {
            states[kind] = state;
        }

        Write();
    }

    /// <summary>True while a request for <paramref name="kind"/> waits for its answer.</summary>
    public bool IsRequestPending(PermissionKind kind) => pending.Exists(p => p.Kind == kind);

    /// <summary>
    /// Asks for <paramref name="kind"/>. The answer (an earlier one when given, else the override or the default)
    /// is stored and handed to <paramref name="answered"/> at the start of the next frame.
    /// </summary>
    public void Request(PermissionKind kind, Action<bool>? answered = null) =>
        pending.Add(new PendingRequest(kind, answered, engine?.Time.FrameCount ?? 0));

    /// <summary>Answers the requests made before this frame; without an engine, answers every pending request now.</summary>
    public void AnswerPending()
    {
        var frame = engine?.Time.FrameCount ?? int.MaxValue;
        due.Clear();
        pending.RemoveAll(p =>
        {
            if (p.Frame >= frame)
            {
                return false;
            }

            due.Add(p);
            return true;
        });

        foreach (var request in due)
        {
            var granted = Answer(request.Kind);
            try
            {
                request.Answered?.Invoke(granted);
            }
            catch (Exception e)
            {
                // One failing listener must not keep later requests unanswered.
                log.Error($"Permission answer for {request.Kind} failed in its listener: {e}");
            }
        }

        due.Clear();
    }

    void IFrameProcessor.Process(Engine frameEngine)
    {
        if (pending.Count > 0)
        {
            AnswerPending();
        }
    }

    private bool Answer(PermissionKind kind)
    {
        if (overrides.TryGetValue(kind, out var forced))
        {
            return forced;
        }

        var state = StateOf(kind);
        if (state == PermissionState.NotAsked)
        {
            state = DefaultAnswer ? PermissionState.Granted : PermissionState.Denied;
            Set(kind, state);
        }

        return state == PermissionState.Granted;
    }

    private void Read()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file does not hold one JSON object");
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!Enum.TryParse<PermissionKind>(property.Name, ignoreCase: false, out var kind) || !Enum.IsDefined(kind))
                {
                    log.Warning($"Permissions file '{FilePath}': unknown permission '{property.Name}' ignored");
                    continue;
                }

                switch (property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : null)
                {
                    case "granted":
                        states[kind] = PermissionState.Granted;
                        break;
                    case "denied":
                        states[kind] = PermissionState.Denied;
                        break;
                    default:
                        log.Warning($"Permissions file '{FilePath}': '{property.Name}' has no valid answer; treated as never asked");
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            states.Clear();
            log.Error($"Permissions file '{FilePath}' couldn't be read ({e.Message}); every permission counts as never asked");
        }
    }

    private void Write()
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (var (kind, state) in states.OrderBy(s => s.Key))
                {
                    writer.WriteString(kind.ToString(), state == PermissionState.Granted ? "granted" : "denied");
                }

                writer.WriteEndObject();
            }

            AtomicFile.WriteAllBytes(FilePath, buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Permissions file '{FilePath}' couldn't be written: {e.Message}");
        }
    }
}
