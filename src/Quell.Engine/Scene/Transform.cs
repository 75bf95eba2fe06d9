using System.Numerics;

namespace Quell.Engine;

public enum Space
{
    World,
    Self,
}

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the ordered list of its children.
/// World values are derived and cached: changing a local value marks this subtree dirty, and the world
/// matrix is recomputed only when asked for.
/// </summary>
public class Transform : Component
{
    internal readonly List<Transform> children = new();
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool worldDirty = true;
    private List<IPoseWatcher>? watchers;

    /// <summary>Counts every change of this transform's world pose; renderers and colliders compare it to skip work.</summary>
    public int Version { get; private set; }

    private static int anyVersion;

    /// <summary>
    /// Counts changes of the world pose of any transform in the process (main thread). Caches that watch many
    /// transforms (the physics world) compare it first and skip their per-transform checks when it is unchanged.
    /// </summary>
    public static int AnyVersion => anyVersion;

    private static int anyHierarchyVersion;

    /// <summary>
    /// Counts changes of any object tree in the process: a child added, removed or moved among its siblings, a
    /// component added or removed. Caches of a tree's layout (the interface's hit list) compare it to stay valid.
    /// </summary>
    public static int AnyHierarchyVersion => Volatile.Read(ref anyHierarchyVersion);

    internal static void NoteHierarchyChange() => Interlocked.Increment(ref anyHierarchyVersion);

    /// <summary>Adds a watcher told of every later change of this transform's world pose (see <see cref="IPoseWatcher"/>).</summary>
    public void AddPoseWatcher(IPoseWatcher watcher) => (watchers ??= new List<IPoseWatcher>(1)).Add(watcher);

    public void RemovePoseWatcher(IPoseWatcher watcher) => watchers?.Remove(watcher);

    public Transform? Parent => parent;

    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            var node = this;
            while (node.parent is not null) node = node.parent;
            return node;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Sets the local position, rotation and scale at once: one change of the world pose instead of three (animation uses it).</summary>
    public void SetLocalPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        localScale = scale;
        MarkDirty();
    }

    private static int poseBatch;
    private int poseBatchMark;

    /// <summary>
    /// Sets the local poses of several transforms at once (<paramref name="targets"/>[i] takes position, rotation
    /// and scale i). Every transform at or below them counts one change, however many of its ancestors moved:
    /// setting the poses of a chain one by one marks each bone again for every bone above it. Destroyed targets
    /// are skipped.
    /// </summary>
    public static void SetLocalPoses(ReadOnlySpan<Transform> targets, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Quaternion> rotations, ReadOnlySpan<Vector3> scales)
    {
        if (positions.Length < targets.Length || rotations.Length < targets.Length || scales.Length < targets.Length)
            throw new ArgumentException("every target needs a position, a rotation and a scale");
        int batch = ++poseBatch;
        for (int i = 0; i < targets.Length; i++)
        {
            var target = targets[i];
            if (!target.IsAlive()) continue;
            target.localPosition = positions[i];
            target.localRotation = Quaternion.Normalize(rotations[i]);
            target.localScale = scales[i];
            target.MarkDirtyOnce(batch);
        }
    }

    // As MarkDirty, but a transform already marked in this batch (and so its whole subtree) is not marked again.
    private void MarkDirtyOnce(int batch)
    {
        if (poseBatchMark == batch) return;
        poseBatchMark = batch;
        Version++;
        anyVersion++;
        worldDirty = true;
        if (watchers is not null)
            foreach (var watcher in watchers) watcher.PoseChanged(this);
        foreach (var child in children) child.MarkDirtyOnce(batch);
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>The world scale, exact for uniform or axis-aligned scaling.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local to world, in row-vector form: world = Vector3.Transform(local, LocalToWorld).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector with rotation and scale but no translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var direction = worldTarget - Position;
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(direction, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var turn = Rotations.Euler(eulerDegrees);
        if (relativeTo == Space.Self) LocalRotation = localRotation * turn;
        else Rotation = turn * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var turn = Rotations.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self) LocalRotation = localRotation * turn;
        else Rotation = turn * Rotation;
    }

    /// <summary>Turns about a world point and axis, moving and rotating the transform.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var turn = Rotations.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, turn);
        Rotation = turn * Rotation;
    }

    public void Translate(Vector3 offset, Space relativeTo = Space.Self)
        => Position += relativeTo == Space.Self ? TransformDirection(offset) : offset;

    /// <summary>The direct child with exactly this name, inactive ones included, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var child in children)
            if (child.SceneObject.Name == name && !child.Destroyed) return child;
        return null;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var node = this; node is not null; node = node.parent)
            if (node == ancestor) return true;
        return false;
    }

    public int GetSiblingIndex() => parent is null ? SceneObject.Scene.RootIndex(SceneObject) : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        NoteHierarchyChange();
        if (parent is null)
        {
            SceneObject.Scene.MoveRoot(SceneObject, index);
            return;
        }
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: a root of the scene). With
    /// <paramref name="worldPositionStays"/> the world pose is kept and the local values change; without it the
    /// local values are kept and the object moves with its new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"cannot put {SceneObject} under its own descendant {newParent.SceneObject}");
        Vector3 worldPosition = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPosition = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        NoteHierarchyChange();
        if (parent is not null) parent.children.Remove(this);
        else SceneObject.Scene.RemoveRoot(SceneObject);
        parent = newParent;
        if (parent is not null) parent.children.Add(this);
        else SceneObject.Scene.AddRoot(SceneObject);
        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            localPosition = parent is null ? worldPosition : parent.InverseTransformPoint(worldPosition);
            localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            localScale = new Vector3(SafeDivide(worldScale.X, parentScale.X), SafeDivide(worldScale.Y, parentScale.Y), SafeDivide(worldScale.Z, parentScale.Z));
        }
        MarkDirty();
        OnParentChanged();
        SceneObject.RefreshActivation();
    }

    protected virtual void OnParentChanged() { }

    private static float SafeDivide(float value, float by) => MathF.Abs(by) < 1e-12f ? value : value / by;

    internal void DetachFromParentForDestroy()
    {
        NoteHierarchyChange();
        if (parent is not null) parent.children.Remove(this);
        else SceneObject.Scene.RemoveRoot(SceneObject);
        parent = null;
    }

    /// <summary>Adopts a freshly made child without re-parenting bookkeeping (used while building trees).</summary>
    internal void AdoptBuiltChild(Transform child)
    {
        NoteHierarchyChange();
        child.SceneObject.Scene.RemoveRoot(child.SceneObject);
        child.parent = this;
        children.Add(child);
        child.MarkDirty();
    }

    /// <summary>Adopts a child made for this transform's tree that was never a root.</summary>
    internal void AdoptNewChild(Transform child)
    {
        NoteHierarchyChange();
        child.parent = this;
        children.Add(child);
        child.MarkDirty();
    }

    internal virtual void CopyPoseAndHierarchyFrom(Transform other)
    {
        NoteHierarchyChange();
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        parent = other.parent;
        if (parent is not null) parent.children[parent.children.IndexOf(other)] = this;
        children.AddRange(other.children);
        foreach (var child in children) child.parent = this;
        other.children.Clear();
        if (other.watchers is not null) (watchers ??= new List<IPoseWatcher>(other.watchers.Count)).AddRange(other.watchers);
        MarkDirty();
    }

    protected void MarkDirty()
    {
        Version++;
        anyVersion++;
        worldDirty = true;
        if (watchers is not null)
            foreach (var watcher in watchers) watcher.PoseChanged(this);
        foreach (var child in children) child.MarkDirty();
    }

    private void Refresh()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldDirty = false;
    }
}
