namespace BusRoute.Engine.Scenes;

/// <summary>A component that takes part in the frame: start, fixed steps, frame and late updates.</summary>
/// <remarks>Engine components (animators, walkers, the car controller) and game scripts share this
/// base so that one ordered list drives them all and one place contains their errors.</remarks>
public abstract class Behaviour : Component
{
    internal bool Started;

    /// <summary>Runs once, before the first frame handler, on the first frame the object is active.</summary>
    public virtual void Start() { }

    /// <summary>Runs every fixed physics step of 0.02 s of scaled time.</summary>
    public virtual void FixedUpdate(float dt) { }

    /// <summary>Runs once per frame.</summary>
    public virtual void Update() { }

    /// <summary>Runs once per frame after the timed sequences (cameras follow here).</summary>
    public virtual void LateUpdate() { }

    /// <summary>Runs whenever the owner becomes active in the hierarchy.</summary>
    public virtual void OnEnable() { }

    /// <summary>Runs whenever the owner stops being active in the hierarchy.</summary>
    public virtual void OnDisable() { }

    /// <summary>Runs when the owner's volume or body starts to overlap another volume.</summary>
    public virtual void OnTriggerEnter(Physics.Collider other) { }

    /// <summary>Runs when that overlap ends.</summary>
    public virtual void OnTriggerExit(Physics.Collider other) { }

    /// <summary>Whether the engine calls the per-frame handlers of this behaviour.</summary>
    internal virtual bool WantsUpdate => true;

    internal protected override void HandleEnabled()
        => Owner.Host?.Guard(this, "OnEnable", static b => b.OnEnable());

    internal protected override void HandleDisabled()
        => Owner.Host?.Guard(this, "OnDisable", static b => b.OnDisable());
}
