/*
 * Runs the lifecycle of scene objects and their components: building and placing them, activating,
 * destroying and looking them up. Placement ends in RefreshActivation, which first settles the
 * active flags of a subtree and then runs created, enabled and disabled callbacks through Awaken
 * and Deactivate. Destruction has two stages: Destroy marks the targets at once and queues them,
 * and FlushDestroyQueue later runs the last callbacks and takes them out of the hierarchy and the
 * dispatch lists. Between the two stages a destroyed object is still in its scene, so the lookups
 * test IsDestroyed. Flags such as WasCreated and enabledCallbackDelivered are set or cleared
 * before their callback runs, which keeps the callbacks paired when one of them re-enters this
 * code.
 */
using System.Reflection;
using Zelvo.Platform.Objects;

namespace Zelvo.Platform;

public sealed partial class Engine
{
    /// <summary>
    /// Caches the reflection result for each behaviour type, so the method lookup is done once per
    /// type. It is static and so shared by all engines in the process, which is why access goes
    /// through DispatchGate.
    /// </summary>
    private static readonly Dictionary<Type, DispatchKinds> DispatchByType = [];
    private static readonly Lock DispatchGate = new();

    /// <summary>Creates an empty active object under <paramref name="parent"/>, or as a root of the active scene.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var sceneObject = new SceneObject(this, name);
        if (parent is null)
        {
            var scene = ActiveSceneOrDefault();
            sceneObject.scene = scene;
            scene.roots.Add(sceneObject);
        }
        else
        {
            sceneObject.Transform.AttachUnder(parent);
        }

        // Must come after the placement above: a root takes its activity from its scene and a
        // child from its parent, so an object without either would stay inactive.
        RefreshActivation(sceneObject);
        return sceneObject;
    }

    /// <summary>Builds an object without placing it anywhere; scene loading and cloning fill it, then place it.</summary>
    internal SceneObject NewDetachedObject(string name) => new(this, name);

    /// <summary>Places built objects as roots of a scene, then runs their lifecycle, so each callback sees the whole scene.</summary>
    internal void PlaceRoots(IReadOnlyList<SceneObject> roots, Scene scene)
    {
        foreach (var root in roots)
        {
            root.scene = scene;
            scene.roots.Add(root);
        }

        foreach (var root in roots)
        {
            // A callback of an earlier root may have destroyed this one in the meantime.
            if (!root.IsDestroyed)
            {
                RefreshActivation(root);
            }
        }
    }

    /// <summary>Places a built object under a parent and runs its lifecycle.</summary>
    internal void PlaceUnder(SceneObject sceneObject, Transform parent)
    {
        sceneObject.Transform.AttachUnder(parent);
        RefreshActivation(sceneObject);
    }

    /// <summary>Marks the root object (and so its subtree) to survive scene changes.</summary>
    public void KeepOnSceneChange(SceneObject sceneObject)
    {
        // Only whole trees can survive, so passing a child keeps its root and everything else
        // under that root.
        var root = sceneObject.Transform.Root.SceneObject;
        // Without this check a second call would list the root twice among the survivors.
        if (root.scene == survivorScene)
        {
            return;
        }

        root.Transform.Detach();
        root.scene = survivorScene;
        survivorScene.roots.Add(root);
    }

    /// <summary>
    /// Destroys an object with its subtree. It gets no further callbacks from now on and leaves its
    /// scene at the end of the frame (disabled and destroyed callbacks run then).
    /// </summary>
    public void Destroy(SceneObject? sceneObject, float delay = 0f)
    {
        if (sceneObject is null || sceneObject.IsDestroyed)
        {
            return;
        }

        // A delayed destroy only starts a timer: the object is not marked and goes on as usual
        // until StepTimedDestroys calls back without a delay. Scheduling the same object twice
        // does no harm, because the later call finds it already destroyed and returns. A zero or
        // negative delay destroys now.
        if (delay > 0f)
        {
            timedDestroys.Add((sceneObject, delay));
            return;
        }

        // The whole subtree is marked now, but only its top object is queued, since
        // FlushDestroyQueue walks the subtree again from there.
        foreach (var t in sceneObject.Transform.SelfAndDescendants())
        {
            var o = t.SceneObject;
            o.IsDestroyed = true;
            foreach (var component in o.components)
            {
                MarkDestroyed(component);
            }
        }

        destroyQueue.Add(sceneObject);
    }

    /// <summary>Destroys one component; it leaves its object at the end of the frame.</summary>
    public void Destroy(Component? component, float delay = 0f)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }

        if (delay > 0f)
        {
            timedDestroys.Add((component, delay));
            return;
        }

        MarkDestroyed(component);
        componentDestroyQueue.Add(component);
    }

    /// <summary>
    /// Silences a component at once without running its callbacks: frames, routines and delayed
    /// calls stop here, while disabled and destroyed wait for FinishComponent.
    /// </summary>
    private void MarkDestroyed(Component component)
    {
        component.IsDestroyed = true;
        if (component is Behaviour behaviour)
        {
            behaviour.receivesFrames = false;
            Routines.StopAll(behaviour);
            DelayedCalls.Cancel(behaviour, null);
        }
    }

    /// <summary>
    /// Counts the delayed destroys down by this frame's delta and hands the expired ones to
    /// Destroy, which marks and queues them. With a delay of 0.05 and a delta of 0.02 the remainder
    /// goes 0.03, 0.01, -0.01, so the third step destroys the target.
    /// </summary>
    private void StepTimedDestroys()
    {
        if (timedDestroys.Count == 0)
        {
            return;
        }

        var delta = Time.DeltaTime;
        // Walks backwards so that RemoveAt shifts only entries already visited. Destroy without a
        // delay adds nothing to this list, so the indexes stay valid.
        for (var i = timedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, remaining) = timedDestroys[i];
            remaining -= delta;
            if (remaining > 0f)
            {
                // The entry is a value tuple, so the reduced time has to be written back into the
                // list.
                timedDestroys[i] = (target, remaining);
                continue;
            }

            timedDestroys.RemoveAt(i);
            if (target is SceneObject sceneObject)
            {
                Destroy(sceneObject);
            }
            else
            {
                Destroy((Component)target);
            }
        }
    }

    private void FlushDestroyQueue()
    {
        // Callbacks of destroyed components may destroy more; keep going until the queues are empty.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            // Each pass works on copies and empties the queues first, so whatever a callback
            // destroys lands in the next pass and doesn't change the collection being enumerated.
            var objects = destroyQueue.ToArray();
            destroyQueue.Clear();
            var components = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();

            foreach (var component in components)
            {
                FinishComponent(component);
                // The component leaves its object only after its callbacks, which can therefore
                // still find it there.
                component.SceneObject.components.Remove(component);
            }

            foreach (var sceneObject in objects)
            {
                // Taken before any callback runs, so an object that a callback moves elsewhere is
                // still finished and switched off with this subtree.
                var subtree = sceneObject.Transform.SelfAndDescendants().Select(t => t.SceneObject).ToArray();
                foreach (var o in subtree)
                {
                    foreach (var component in o.components)
                    {
                        FinishComponent(component);
                    }
                }

                sceneObject.Transform.Detach();
                foreach (var o in subtree)
                {
                    // The flag is cleared directly, not through RefreshActivation, because
                    // FinishComponent has already delivered the disabled callbacks. During those
                    // callbacks the object therefore still reads as active.
                    o.activeInHierarchy = false;
                    RefreshFrameFlags(o);
                }
            }

            frameList.RemoveAll(static b => b.IsDestroyed);
            physicsList.RemoveAll(static b => b.IsDestroyed);
            afterFrameList.RemoveAll(static b => b.IsDestroyed);
        }
    }

    /// <summary>
    /// Runs the closing callbacks, disabled before destroyed, each only if its counterpart was
    /// delivered. A component that never became active gets neither, and one that is created but
    /// currently disabled gets only destroyed. Clearing the flags first makes a second call
    /// harmless, as when a component was queued by itself and its object was queued too.
    /// </summary>
    private void FinishComponent(Component component)
    {
        if (component is Behaviour { enabledCallbackDelivered: true } behaviour)
        {
            behaviour.enabledCallbackDelivered = false;
            Guard(behaviour, static b => b.RunDisabled());
        }

        if (component.WasCreated)
        {
            component.WasCreated = false;
            Guard(component, static c => c.RunDestroyed());
        }
    }

    /// <summary>Recomputes active-in-hierarchy for the subtree and runs created/enabled/disabled callbacks for what changed.</summary>
    internal void RefreshActivation(SceneObject sceneObject)
    {
        var parent = sceneObject.Transform.Parent;
        // A root counts as active only in a loaded scene; a root with no scene yet gives false.
        var parentActive = parent is null ? sceneObject.scene is { IsLoaded: true } : parent.SceneObject.activeInHierarchy;
        var changed = new List<(SceneObject Object, bool Active)>();
        // All flags in the subtree are settled before the first callback, so a callback on the
        // parent already sees its children's new state.
        Propagate(sceneObject, parentActive, changed);

        foreach (var (o, active) in changed)
        {
            if (active)
            {
                Awaken(o);
            }
            else
            {
                Deactivate(o);
            }
        }
    }

    /// <summary>
    /// Stores the new state and records the objects whose state flipped, parents before children.
    /// If a parent turns active over a child whose activeSelf is false, only the parent is
    /// recorded, and everything below that child is computed as inactive. The walk continues below
    /// unchanged objects too, since a descendant may still differ.
    /// </summary>
    private static void Propagate(SceneObject sceneObject, bool parentActive, List<(SceneObject, bool)> changed)
    {
        var active = parentActive && sceneObject.activeSelf && !sceneObject.IsDestroyed;
        if (active != sceneObject.activeInHierarchy)
        {
            sceneObject.activeInHierarchy = active;
            RefreshFrameFlags(sceneObject);
            changed.Add((sceneObject, active));
        }

        foreach (var child in sceneObject.Transform.children)
        {
            Propagate(child.SceneObject, active, changed);
        }
    }

    private static void RefreshFrameFlags(SceneObject sceneObject)
    {
        foreach (var component in sceneObject.components)
        {
            if (component is Behaviour behaviour)
            {
                behaviour.RefreshReceivesFrames();
            }
        }
    }

    /// <summary>
    /// Brings up a newly active object one component at a time: the first gets created and enabled
    /// before the second gets created. On a later activation WasCreated is still true, so only
    /// enabled runs again.
    /// </summary>
    private void Awaken(SceneObject sceneObject)
    {
        // Callbacks may destroy, move or deactivate; index the live list and re-check each time.
        for (var i = 0; i < sceneObject.components.Count; i++)
        {
            if (!sceneObject.activeInHierarchy || sceneObject.IsDestroyed)
            {
                return;
            }

            var component = sceneObject.components[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            if (!component.WasCreated)
            {
                Create(component);
            }

            // DeliverEnabled repeats the checks, because the created callback may have disabled or
            // destroyed the behaviour or deactivated its object.
            if (component is Behaviour behaviour)
            {
                DeliverEnabled(behaviour);
            }
        }
    }

    /// <summary>
    /// Stops routines even for behaviours that are disabled, then pairs each delivered enabled
    /// callback with a disabled one. Delayed calls are not cancelled here, unlike in MarkDestroyed.
    /// </summary>
    private void Deactivate(SceneObject sceneObject)
    {
        for (var i = 0; i < sceneObject.components.Count; i++)
        {
            if (sceneObject.components[i] is Behaviour behaviour)
            {
                Routines.StopAll(behaviour);
                if (behaviour.enabledCallbackDelivered)
                {
                    behaviour.enabledCallbackDelivered = false;
                    Guard(behaviour, static b => b.RunDisabled());
                }
            }
        }
    }

    /// <summary>
    /// Runs once in a component's life. WasCreated is set before the callback, so an activation
    /// started from inside it doesn't create the component again.
    /// </summary>
    private void Create(Component component)
    {
        component.WasCreated = true;
        if (component is Behaviour behaviour)
        {
            // The behaviour joins only the lists for the callbacks its type overrides.
            // Deactivation doesn't take it out; FlushDestroyQueue does once it is destroyed.
            behaviour.dispatch = DispatchKindsOf(behaviour.GetType());
            if ((behaviour.dispatch & DispatchKinds.Frame) != 0)
            {
                frameList.Add(behaviour);
            }

            if ((behaviour.dispatch & DispatchKinds.PhysicsStep) != 0)
            {
                physicsList.Add(behaviour);
            }

            if ((behaviour.dispatch & DispatchKinds.AfterFrame) != 0)
            {
                afterFrameList.Add(behaviour);
            }
        }

        Guard(component, static c => c.RunCreated());
    }

    /// <summary>
    /// Delivers enabled at most once until a matching disabled, and only when the behaviour and its
    /// object are both active.
    /// </summary>
    private void DeliverEnabled(Behaviour behaviour)
    {
        if (!behaviour.Enabled || behaviour.enabledCallbackDelivered || behaviour.IsDestroyed || !behaviour.SceneObject.activeInHierarchy)
        {
            return;
        }

        // Set before the call, so a behaviour that disables itself inside the callback still gets
        // its disabled callback.
        behaviour.enabledCallbackDelivered = true;
        Guard(behaviour, static b => b.RunEnabled());
        // Queues the first frame once, even if the behaviour is switched off and on again before
        // that frame comes.
        if (!behaviour.firstFrameDone && !behaviour.firstFramePending)
        {
            behaviour.firstFramePending = true;
            firstFramePending.Add(behaviour);
        }
    }

    /// <summary>
    /// On an active object the component starts at once; on an inactive one it stays uncreated
    /// until Awaken reaches it. If it is added during Awaken's loop, the loop then finds it created
    /// and doesn't repeat the callbacks.
    /// </summary>
    internal void OnComponentAdded(Component component)
    {
        var sceneObject = component.SceneObject;
        if (!sceneObject.activeInHierarchy || sceneObject.IsDestroyed)
        {
            return;
        }

        Create(component);
        if (component is Behaviour behaviour)
        {
            DeliverEnabled(behaviour);
        }
    }

    /// <summary>
    /// A change before creation needs no action, since Awaken reads Enabled when the time comes.
    /// Enabling under an inactive object also delivers nothing until the object is activated.
    /// </summary>
    internal void OnBehaviourEnabledChanged(Behaviour behaviour)
    {
        if (!behaviour.WasCreated)
        {
            return;
        }

        if (behaviour.Enabled)
        {
            DeliverEnabled(behaviour);
        }
        else if (behaviour.enabledCallbackDelivered)
        {
            behaviour.enabledCallbackDelivered = false;
            Guard(behaviour, static b => b.RunDisabled());
        }
    }

    /// <summary>
    /// Works out which per-frame callbacks a type needs; one that overrides OnFrame and
    /// OnAfterFrame gets Frame | AfterFrame and is left out of the physics list.
    /// </summary>
    private static DispatchKinds DispatchKindsOf(Type type)
    {
        lock (DispatchGate)
        {
            if (DispatchByType.TryGetValue(type, out var kinds))
            {
                return kinds;
            }

            kinds = DispatchKinds.None;
            if (Overrides(type, "OnFrame"))
            {
                kinds |= DispatchKinds.Frame;
            }

            if (Overrides(type, "OnPhysicsStep"))
            {
                kinds |= DispatchKinds.PhysicsStep;
            }

            if (Overrides(type, "OnAfterFrame"))
            {
                kinds |= DispatchKinds.AfterFrame;
            }

            DispatchByType[type] = kinds;
            return kinds;
        }
    }

    /// <summary>
    /// The lookup finds the most derived version of the method, so an override in an intermediate
    /// base class counts as well. The names passed in must match methods of Behaviour: a failed
    /// lookup gives null, which also differs from Behaviour and would count as an override for
    /// every type.
    /// </summary>
    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);

    /// <summary>The loaded scenes, in load order, then the scene of surviving objects.</summary>
    public IEnumerable<Scene> AllScenes()
    {
        foreach (var scene in Scenes.Loaded)
        {
            yield return scene;
        }

        if (survivorScene.roots.Count > 0)
        {
            yield return survivorScene;
        }
    }

    /// <summary>
    /// Creates a scene when none is active, so that new roots always have somewhere to go.
    /// </summary>
    internal Scene ActiveSceneOrDefault() => Scenes.ActiveScene ?? Scenes.CreateScene("Untitled");

    /// <summary>The first component of the type among all loaded scenes (surviving objects included), in load and pre-order.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.roots)
            {
                // A destroyed root stays in the list until the queue is flushed.
                if (root.IsDestroyed)
                {
                    continue;
                }

                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null && found is Component { IsDestroyed: false })
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Every component of the type among all loaded scenes.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.roots)
            {
                if (!root.IsDestroyed)
                {
                    result.AddRange(root.GetComponentsInChildren<T>(includeInactive));
                }
            }
        }

        return result;
    }

    /// <summary>Finds an active object by name, or by a path from a root ("Canvas/Panel").</summary>
    public SceneObject? FindObject(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/', StringComparison.Ordinal);
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.roots)
            {
                // Nothing below an inactive root can be active, so the whole tree is skipped.
                if (root.IsDestroyed || !root.activeInHierarchy)
                {
                    continue;
                }

                if (slash >= 0)
                {
                    // Splits at the first slash: "Canvas/Panel/Button" needs a root named "Canvas"
                    // and looks up "Panel/Button" below it. If that gives no active object, the
                    // search goes on with the next root, which may have the same name.
                    if (root.Name == nameOrPath[..slash] && root.Transform.Find(nameOrPath[(slash + 1)..]) is { SceneObject.ActiveInHierarchy: true } hit)
                    {
                        return hit.SceneObject;
                    }

                    continue;
                }

                if (root.Name == nameOrPath)
                {
                    return root;
                }

                var found = root.Transform.FindInDescendants(nameOrPath, includeInactive: false);
                if (found is not null)
                {
                    return found.SceneObject;
                }
            }
        }

        return null;
    }

    /// <summary>Every active object with the tag.</summary>
    public List<SceneObject> FindObjectsWithTag(string tag)
    {
        var result = new List<SceneObject>();
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.roots)
            {
                foreach (var t in root.Transform.SelfAndDescendants())
                {
                    // Both tests are needed: a destroyed object keeps its active flag until the
                    // queue is flushed.
                    if (t.SceneObject.activeInHierarchy && !t.SceneObject.IsDestroyed && t.SceneObject.CompareTag(tag))
                    {
                        result.Add(t.SceneObject);
                    }
                }
            }
        }

        return result;
    }
}
