using Zelvo.Platform.Binding;
using Zelvo.Platform.Logging;
using Zelvo.Platform.Objects;
using Zelvo.Platform.Routines;
using Zelvo.Platform.Scenes;

namespace Zelvo.Platform;

/// <summary>
/// The engine: loaded scenes, the frame loop and the services the system reaches through its components.
/// Everything here runs on the main thread; background work hands its results back through polled operations.
/// </summary>
public sealed partial class Engine
{
    private readonly List<Behaviour> frameList = [];
    private readonly List<Behaviour> physicsList = [];
    private readonly List<Behaviour> afterFrameList = [];
    private readonly List<Behaviour> firstFramePending = [];
    private readonly List<SceneObject> destroyQueue = [];
    private readonly List<Component> componentDestroyQueue = [];
    private readonly List<IFrameProcessor>[] processors = [.. Enumerable.Range(0, 6).Select(_ => new List<IFrameProcessor>())];
    private readonly List<(object Target, float Remaining)> timedDestroys = [];
    private float physicsAccumulator;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new Log();
        Registry = options.Registry ?? new ComponentRegistry();
        Random = options.Random ?? new Random(options.RandomSeed);
        Time = new FrameTime();
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Scenes = new SceneManager(this);
        Services = new ServiceBag();
        Services.Set(new Net.WebRequests(Log));
        survivorScene = new Scene(this, "Survivors", string.Empty, -1) { IsSurvivorScene = true };
    }

    public Log Log { get; }

    public ComponentRegistry Registry { get; }

    public Random Random { get; }

    public FrameTime Time { get; }

    public RoutineRunner Routines { get; }

    public DelayedCalls DelayedCalls { get; }

    public SceneManager Scenes { get; }

    /// <summary>Facilities the host provides (device, stored settings, camera...), found by type.</summary>
    public ServiceBag Services { get; }

    /// <summary>True once something asked the application to quit; the host ends the loop.</summary>
    public bool QuitRequested { get; private set; }

    public bool HasFocus { get; private set; } = true;

    public bool IsPaused { get; private set; }

    internal readonly Scene survivorScene;

    public void AddProcessor(FramePhase phase, IFrameProcessor processor) => processors[(int)phase].Add(processor);

    /// <summary>Adds a processor ahead of those already in the phase (a host's input pump must run before the input table reads it).</summary>
    public void AddProcessorFirst(FramePhase phase, IFrameProcessor processor) => processors[(int)phase].Insert(0, processor);

    public void RemoveProcessor(FramePhase phase, IFrameProcessor processor) => processors[(int)phase].Remove(processor);

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/> real seconds: first frames, physics steps,
    /// frame callbacks, routines and delayed calls, after-frame callbacks, animators, the destroy queue,
    /// layout and rendering, end-of-frame routines.
    /// </summary>
    public void Step(float deltaSeconds)
    {
        Time.BeginFrame(deltaSeconds);
        RunProcessors(FramePhase.Input);
        Scenes.StepLoads();
        RunFirstFrames();

        physicsAccumulator += Time.DeltaTime;
        Time.InPhysicsStep = true;
        while (physicsAccumulator >= Time.FixedDeltaTime && Time.FixedDeltaTime > 0f)
        {
            physicsAccumulator -= Time.FixedDeltaTime;
            Dispatch<PhysicsCall>(physicsList);
            RunProcessors(FramePhase.PhysicsStep);
        }

        Time.InPhysicsStep = false;

        Dispatch<FrameCall>(frameList);
        Routines.StepFrame();
        DelayedCalls.Step();
        StepTimedDestroys();
        Dispatch<AfterFrameCall>(afterFrameList);
        RunProcessors(FramePhase.Animators);
        FlushDestroyQueue();
        RunProcessors(FramePhase.Layout);
        RunProcessors(FramePhase.Render);
        Routines.StepEndOfFrame();
        RunProcessors(FramePhase.EndOfFrame);
    }

    /// <summary>Runs frames of a fixed delta until <paramref name="seconds"/> of real time have passed.</summary>
    public int Advance(float seconds, float delta = 1f / 60f)
    {
        var frames = 0;
        for (var elapsed = 0f; elapsed < seconds - (delta * 0.001f); elapsed += delta)
        {
            Step(delta);
            frames++;
        }

        return frames;
    }

    /// <summary>Asks the application to quit; the host ends its loop and calls <see cref="Shutdown"/>.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Delivers the quit callback to every behaviour and ends the remaining work.</summary>
    public void Shutdown()
    {
        foreach (var behaviour in LiveBehaviours())
        {
            Guard(behaviour, static b => b.RunQuit());
        }

        foreach (var disposable in Services.All.OfType<IDisposable>())
        {
            disposable.Dispose();
        }
    }

    public void SetFocus(bool hasFocus)
    {
        HasFocus = hasFocus;
        foreach (var behaviour in LiveBehaviours())
        {
            Guard(behaviour, b => b.RunFocusChanged(hasFocus));
        }
    }

    public void SetPaused(bool paused)
    {
        IsPaused = paused;
        foreach (var behaviour in LiveBehaviours())
        {
            Guard(behaviour, b => b.RunPauseChanged(paused));
        }
    }

    private List<Behaviour> LiveBehaviours()
    {
        var result = new List<Behaviour>();
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.roots)
            {
                foreach (var t in root.Transform.SelfAndDescendants())
                {
                    if (!t.SceneObject.activeInHierarchy || t.SceneObject.IsDestroyed)
                    {
                        continue;
                    }

                    foreach (var component in t.SceneObject.components)
                    {
                        if (component is Behaviour { IsDestroyed: false, WasCreated: true } behaviour)
                        {
                            result.Add(behaviour);
                        }
                    }
                }
            }
        }

        return result;
    }

    private void RunProcessors(FramePhase phase)
    {
        var list = processors[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            list[i].Process(this);
        }
    }

    private interface IDispatchCall
    {
        void Call(Behaviour behaviour);
    }

    private readonly struct FrameCall : IDispatchCall
    {
        public void Call(Behaviour behaviour) => behaviour.RunFrame();
    }

    private readonly struct PhysicsCall : IDispatchCall
    {
        public void Call(Behaviour behaviour) => behaviour.RunPhysicsStep();
    }

    private readonly struct AfterFrameCall : IDispatchCall
    {
        public void Call(Behaviour behaviour) => behaviour.RunAfterFrame();
    }

    /// <summary>Calls one callback on every live behaviour of the list; the struct parameter lets the call inline.</summary>
    private void Dispatch<TCall>(List<Behaviour> list)
        where TCall : struct, IDispatchCall
    {
        // Behaviours added during the pass wait for their first frame, so the count taken here is enough.
        // Removals wait for the destroy queue, so a span taken now stays valid even if the list grows.
        // The guard sits outside the loop, so the loop itself stays as tight as a plain one; after a failing
        // callback the pass resumes with the next behaviour.
        var behaviours = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        var i = 0;
        while (i < behaviours.Length)
        {
            try
            {
                DispatchFrom<TCall>(behaviours, ref i);
            }
            catch (Exception e)
            {
                LogException(e, behaviours[i]);
                i++;
            }
        }
    }

    private static void DispatchFrom<TCall>(ReadOnlySpan<Behaviour> behaviours, ref int index)
        where TCall : struct, IDispatchCall
    {
        for (var i = index; i < behaviours.Length; i++)
        {
            // The index is published before the call, so a failure is charged to the right behaviour.
            index = i;
            var behaviour = behaviours[i];
            if (behaviour.receivesFrames)
            {
                default(TCall).Call(behaviour);
            }
        }

        index = behaviours.Length;
    }

    private void RunFirstFrames()
    {
        // First-frame callbacks may create objects whose own first frames run in the same pass.
        for (var i = 0; i < firstFramePending.Count; i++)
        {
            var behaviour = firstFramePending[i];
            behaviour.firstFramePending = false;
            if (behaviour.firstFrameDone || !behaviour.IsActiveAndEnabled)
            {
                continue;
            }

            behaviour.firstFrameDone = true;
            behaviour.RefreshReceivesFrames();
            Guard(behaviour, static b => b.RunFirstFrame());
        }

        firstFramePending.Clear();
    }

    internal void LogException(Exception e, object context) =>
        Log.Error($"{e.GetType().Name}: {e.Message} ({context})\n{e.StackTrace}", context);

    private void Guard<T>(T component, Action<T> callback) where T : Component
    {
        try
        {
            callback(component);
        }
        catch (Exception e)
        {
            LogException(e, component);
        }
    }
}
