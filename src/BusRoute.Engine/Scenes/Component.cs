namespace BusRoute.Engine.Scenes;

/// <summary>A part attached to a scene object. Engine components and game scripts derive from it.</summary>
public abstract class Component
{
    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner { get; private set; } = null!;

    /// <summary>The owner's transform.</summary>
    public Transform Transform => Owner.Transform;

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool Destroyed { get; internal set; }

    /// <summary>The engine running this component's scene.</summary>
    public EngineHost Host => Owner.Host ?? throw new InvalidOperationException($"{GetType().Name} on {Owner.Name} is not in a running scene");

    /// <summary>True while the owner is active in the hierarchy and the component is not destroyed.</summary>
    public bool IsLive => !Destroyed && Owner.ActiveInHierarchy;

    internal void Attach(SceneObject owner) => Owner = owner;

    /// <summary>Called when the owner becomes active in the hierarchy (also at scene start).</summary>
    internal protected virtual void HandleEnabled() { }

    /// <summary>Called when the owner stops being active in the hierarchy (also when its scene is replaced).</summary>
    internal protected virtual void HandleDisabled() { }

    /// <summary>Called once when the component is destroyed, after <see cref="HandleDisabled"/>.</summary>
    internal protected virtual void HandleDestroyed() { }
}
