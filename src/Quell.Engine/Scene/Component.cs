using System.Collections;

namespace Quell.Engine;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="SceneObject"/>.
/// </summary>
/// <remarks>
/// Life cycle, in this order, each step on the main thread:
/// <list type="number">
/// <item><see cref="OnCreated"/> — once, when added or cloned onto an active object; for an inactive object,
/// when it is first activated. Loading a tree makes every object and component first, then runs these steps.</item>
/// <item><see cref="OnEnabled"/> — each time the component becomes enabled on an active object.</item>
/// <item><see cref="OnStarted"/> — once, at the start phase of the frame after it became enabled (a component
/// made during a frame starts before its first every-frame step in the next frame).</item>
/// <item><see cref="OnUpdate"/> then <see cref="OnLateUpdate"/> — every frame while enabled on an active object.</item>
/// <item><see cref="OnDisabled"/> — each time it stops being enabled on an active object; deactivating the object
/// also stops the component's routines.</item>
/// <item><see cref="OnDestroyed"/> — once, when destroyed, if its created step has run.</item>
/// </list>
/// Only types that override <see cref="OnUpdate"/> or <see cref="OnLateUpdate"/> join the per-frame lists.
/// </remarks>
public abstract class Component : EngineObject
{
    private bool enabled = true;
    private SceneObject? owner;
    internal bool created;
    internal bool started;
    internal bool live;           // enabled step has run and the disabled step has not
    internal int updateSlot = -1;
    internal int lateUpdateSlot = -1;
    internal bool startQueued;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => owner?.Name ?? "";
        set { if (owner is not null) owner.Name = value; }
    }

    /// <summary>Whether the component takes part in the life cycle. Switching it runs the enabled or disabled step.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (owner is null || Destroyed) return;
            if (value && owner.ActiveInHierarchy && created) GoLive();
            else if (!value && live) GoDormant(stopRoutines: false);
        }
    }

    public bool IsActiveAndEnabled => live && !Destroyed;

    public Scene Scene => SceneObject.Scene;

    internal void Attach(SceneObject sceneObject) => owner = sceneObject;

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStarted() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }

    internal void RunUpdate() => OnUpdate();
    internal void RunLateUpdate() => OnLateUpdate();
    internal void RunStart() => OnStarted();

    /// <summary>The frame steps of this component that have failed at least once (see <see cref="StepFailures"/>).</summary>
    private HashSet<string>? failedSteps;

    /// <summary>Notes that <paramref name="step"/> failed; true the first time it does.</summary>
    internal bool ReportFailedStep(string step) => (failedSteps ??= new HashSet<string>()).Add(step);

    internal void HierarchyActivated()
    {
        if (Destroyed) return;
        if (!created)
        {
            created = true;
            OnCreated();
            if (Destroyed || owner is null || !owner.ActiveInHierarchy) return;
        }
        if (enabled && !live) GoLive();
    }

    internal void HierarchyDeactivated()
    {
        if (live) GoDormant(stopRoutines: true);
        else Scene.Routines.StopAll(this);
    }

    private void GoLive()
    {
        live = true;
        Scene.Register(this);
        OnEnabled();
    }

    private void GoDormant(bool stopRoutines)
    {
        live = false;
        Scene.Unregister(this);
        if (stopRoutines) Scene.Routines.StopAll(this);
        OnDisabled();
    }

    internal void RunDestroyedStep()
    {
        if (Destroyed) return;
        if (live) GoDormant(stopRoutines: true);
        Scene.Routines.StopAll(this);
        if (created) OnDestroyed();
    }

    internal override void DestroyNow()
    {
        if (Destroyed) return;
        if (this is Transform)
        {
            EngineLog.Error($"a transform cannot be destroyed on its own; destroy its object \"{Name}\" instead");
            return;
        }
        RunDestroyedStep();
        owner?.RemoveComponent(this);
        Destroyed = true;
    }

    // Component look-ups on the owning object, for brevity in behaviour code.
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a stepped routine on this component; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator steps) => Scene.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) Scene.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on \"{Name}\"";
}
