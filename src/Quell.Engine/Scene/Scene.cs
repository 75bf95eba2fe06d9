namespace Quell.Engine;

/// <summary>
/// The running world: its root objects, clock, input state, routines and frame systems. One scene is
/// current at a time (<see cref="Current"/>); making a scene makes it current. <see cref="Step"/> runs one
/// frame in the order documented on <see cref="FramePhase"/>.
/// </summary>
public sealed class Scene
{
    private static Scene? current;
    private readonly List<SceneObject> roots = new();
    private readonly List<Component> startQueue = new();
    private readonly ComponentList updates = new(late: false);
    private readonly ComponentList lateUpdates = new(late: true);
    private readonly List<(EngineObject target, double due)> pendingDestroy = new();
    private readonly List<IFrameSystem>[] systems;

    public Scene()
    {
        systems = new List<IFrameSystem>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < systems.Length; i++) systems[i] = new List<IFrameSystem>();
        Routines = new RoutineScheduler(this);
        current = this;
    }

    /// <summary>The scene that static look-ups (find by name, time, input) refer to; made on first use if none exists.</summary>
    public static Scene Current => current ??= new Scene();

    public void MakeCurrent() => current = this;

    public IReadOnlyList<SceneObject> Roots => roots;

    public GameClock Clock { get; } = new();

    public InputState Input { get; } = new();

    internal RoutineScheduler Routines { get; }

    /// <summary>The number of frames completed.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Number of components with a live every-frame step (for diagnostics and benchmarks).</summary>
    public int UpdatingComponents => updates.Count;

    public void AddSystem(IFrameSystem system)
    {
        var list = systems[(int)system.Phase];
        if (!list.Contains(system)) list.Add(system);
    }

    /// <summary>
    /// Adds a system that must run before every other system of its phase, such as the window's input poll:
    /// the input phase's other systems (scripts, the desk camera) then see this frame's keys and buttons.
    /// </summary>
    public void AddSystemFirst(IFrameSystem system)
    {
        var list = systems[(int)system.Phase];
        list.Remove(system);
        list.Insert(0, system);
    }

    public void RemoveSystem(IFrameSystem system) => systems[(int)system.Phase].Remove(system);

    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var list in systems)
            foreach (var system in list)
                if (system is T match) return match;
        return null;
    }

    /// <summary>The first active object with exactly this name, depth first over every root.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in roots)
        {
            var found = FindActive(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject node, string name)
    {
        if (!node.ActiveInHierarchy) return null;
        if (string.Equals(node.Name, name)) return node;
        // Indexed loops: this walk visits every object of the scene in the worst case.
        var children = node.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindActive(children[i].SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T in the scene, depth first over every root.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var root in roots.ToArray())
            result.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return result;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        current = this;
        Clock.BeginFrame();
        Input.BeginFrame();
        RunSystems(FramePhase.Input);
        RunSystems(FramePhase.Tracking);
        RunSystems(FramePhase.Gestures);
        RunStarts();
        updates.Walk();
        Routines.ResumeFrame(FrameCount, Clock.Time);
        RunSystems(FramePhase.Tweens);
        lateUpdates.Walk();
        RunSystems(FramePhase.Poses);
        RunSystems(FramePhase.Render);
        Routines.ResumeEndOfFrame(FrameCount);
        RunSystems(FramePhase.EndOfFrame);
        ProcessDestroys();
        FrameCount++;
        Clock.EndFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    private void RunSystems(FramePhase phase)
    {
        var list = systems[(int)phase];
        if (list.Count == 0) return;
        foreach (var system in list.ToArray()) system.Run(this);
    }

    private void RunStarts()
    {
        // Starting may enable more components; they start in this same pass.
        while (startQueue.Count > 0)
        {
            var batch = startQueue.ToArray();
            startQueue.Clear();
            foreach (var component in batch)
            {
                component.startQueued = false;
                if (component.started || !component.IsActiveAndEnabled) continue;
                component.started = true;
                try
                {
                    component.RunStart();
                }
                catch (Exception error) when (error is not OutOfMemoryException)
                {
                    // Reported; the component still takes its per-frame steps, as one whose start step succeeded.
                    StepFailures.Report(component, "start", error);
                }
                // The per-frame lists take a component once it has started (its start step may have switched it off).
                if (component.IsActiveAndEnabled) JoinFrameLists(component);
            }
        }
    }

    internal void Register(Component component)
    {
        if (component.started)
        {
            JoinFrameLists(component);
            return;
        }
        if (!component.startQueued)
        {
            component.startQueued = true;
            startQueue.Add(component);
        }
    }

    private void JoinFrameLists(Component component)
    {
        var (update, late) = ComponentTypeInfo.Steps(component.GetType());
        if (update) updates.Add(component);
        if (late) lateUpdates.Add(component);
    }

    internal void Unregister(Component component)
    {
        updates.Remove(component);
        lateUpdates.Remove(component);
    }

    internal void ScheduleDestroy(EngineObject target, float delaySeconds)
        => pendingDestroy.Add((target, Clock.Time + Math.Max(0f, delaySeconds)));

    private void ProcessDestroys()
    {
        if (pendingDestroy.Count == 0) return;
        double now = Clock.Time;
        var due = new List<EngineObject>();
        pendingDestroy.RemoveAll(entry =>
        {
            if (entry.due > now + RoutineScheduler.TimeTolerance) return false;
            due.Add(entry.target);
            return true;
        });
        foreach (var target in due)
            if (target.IsAlive()) target.DestroyNow();
    }

    /// <summary>Destroys every object of the scene now.</summary>
    public void Clear()
    {
        foreach (var root in roots.ToArray()) EngineObject.DestroyImmediate(root);
        pendingDestroy.Clear();
    }

    internal void AddRoot(SceneObject sceneObject) => roots.Add(sceneObject);

    internal void RemoveRoot(SceneObject sceneObject) => roots.Remove(sceneObject);

    internal int RootIndex(SceneObject sceneObject) => roots.IndexOf(sceneObject);

    internal void MoveRoot(SceneObject sceneObject, int index)
    {
        roots.Remove(sceneObject);
        roots.Insert(Math.Clamp(index, 0, roots.Count), sceneObject);
    }
}
