using Zelvo.Platform.Logging;

namespace Zelvo.Platform.Objects;

/// <summary>
/// A part of an object. Created with its object (or added later); lives until it or its object is destroyed.
/// Subclasses need a public parameterless constructor: scenes and clones create them by type.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => SceneObject.Transform;

    public Engine Engine => SceneObject.Engine;

    public Log Log => Engine.Log;

    public FrameTime Time => Engine.Time;

    /// <summary>True once the component or its object was destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool IsAttached => owner is not null;

    /// <summary>The owner without the attached check, for the frame loop.</summary>
    internal SceneObject? Owner => owner;

    /// <summary>True once the created callback ran.</summary>
    internal bool WasCreated { get; set; }

    internal void Attach(SceneObject sceneObject) => owner = sceneObject;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Called once, when the object is first active in the hierarchy (at load, at add, or at activation).</summary>
    protected virtual void OnCreated()
    {
    }

    /// <summary>Called when the component is destroyed, if it was created.</summary>
    protected virtual void OnDestroyed()
    {
    }

    internal void RunCreated() => OnCreated();
    internal void RunDestroyed() => OnDestroyed();

    public override string ToString() => owner is null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
