using System.Numerics;

namespace Quell.Engine;

/// <summary>
/// Base of everything that draws. <see cref="SharedMaterials"/> are the assets as authored;
/// <see cref="Materials"/> are this renderer's own instances, made on first access and released with it.
/// </summary>
public abstract class Renderer : Component
{
    public List<Material> SharedMaterials = new();

    [NonSerialized] private List<Material>? instances;

    public bool CastShadows = true;

    /// <summary>
    /// Drawn only to ready the GPU for this renderer's mesh, material and program ahead of a real draw of them: a
    /// window camera draws it before its clear, which then covers it, and nothing else sees
    /// it (no culling, no picking). Set by rehearsals (a property, so templates never carry it).
    /// </summary>
    public bool RehearsalOnly { get; set; }

    public List<Material> Materials
    {
        get
        {
            if (instances is null)
            {
                instances = SharedMaterials.Select(m => new Material(m) { Name = m.Name + " (Instance)" }).ToList();
                SharedMaterials = new List<Material>(instances);
            }
            return instances;
        }
    }

    public Material? SharedMaterial
    {
        get => SharedMaterials.Count > 0 ? SharedMaterials[0] : null;
        set
        {
            if (SharedMaterials.Count == 0) SharedMaterials.Add(value!);
            else SharedMaterials[0] = value!;
        }
    }

    public Material? Material => Materials.Count > 0 ? Materials[0] : null;

    /// <summary>World-space bounds, for culling and picking.</summary>
    public abstract Bounds WorldBounds { get; }

    protected override void OnDestroyed()
    {
        if (instances is null) return;
        foreach (var material in instances) EngineObject.DestroyImmediate(material);
        instances = null;
    }

    protected static Bounds TransformBounds(Bounds local, Matrix4x4 toWorld)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? local.Min.X : local.Max.X, (i & 2) == 0 ? local.Min.Y : local.Max.Y, (i & 4) == 0 ? local.Min.Z : local.Max.Z);
            var world = Vector3.Transform(corner, toWorld);
            min = Vector3.Min(min, world);
            max = Vector3.Max(max, world);
        }
        return Bounds.FromMinMax(min, max);
    }
}

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh;
}

public sealed class MeshRenderer : Renderer
{
    public override Bounds WorldBounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.SharedMesh;
            return mesh is null ? new Bounds(Transform.Position, Vector3.Zero) : TransformBounds(mesh.Bounds, Transform.LocalToWorld);
        }
    }
}

/// <summary>Draws a mesh deformed by bones: vertex i follows <see cref="Bones"/> by its bone weights and the mesh's bind poses.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh;
    public Transform[] Bones = [];
    public Transform? RootBone;

    public override Bounds WorldBounds
    {
        get
        {
            var anchor = RootBone ?? Transform;
            return SharedMesh is null ? new Bounds(anchor.Position, Vector3.Zero) : TransformBounds(SharedMesh.Bounds, anchor.LocalToWorld);
        }
    }

    /// <summary>The skinning matrices of this frame: bone i's local-to-world times its inverse bind pose, relative to this renderer.</summary>
    public Matrix4x4[] ComputeSkinMatrices()
    {
        var mesh = SharedMesh;
        if (mesh is null) return [];
        var result = new Matrix4x4[Bones.Length];
        var toLocal = Transform.WorldToLocal;
        for (int i = 0; i < Bones.Length; i++)
        {
            var bind = i < mesh.BindPoses.Length ? mesh.BindPoses[i] : Matrix4x4.Identity;
            result[i] = Bones[i] is { } bone && bone.IsAlive() ? bind * bone.LocalToWorld * toLocal : Matrix4x4.Identity;
        }
        return result;
    }
}

/// <summary>Draws a sprite as a quad in the object's plane, sized by its pixels per unit and placed by its pivot.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX;
    public bool FlipY;

    public override Bounds WorldBounds => Sprite is null ? new Bounds(Transform.Position, Vector3.Zero) : TransformBounds(Sprite.Bounds, Transform.LocalToWorld);
}

/// <summary>A polyline of given width and colour; points are local to the object unless <see cref="UseWorldSpace"/>.</summary>
public sealed class LineRenderer : Renderer
{
    public List<Vector3> Positions = new();
    public bool UseWorldSpace = true;
    public bool Loop;
    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;

    public int PositionCount
    {
        get => Positions.Count;
        set
        {
            while (Positions.Count < value) Positions.Add(Vector3.Zero);
            if (Positions.Count > value) Positions.RemoveRange(value, Positions.Count - value);
        }
    }

    public void SetPosition(int index, Vector3 position) => Positions[index] = position;

    public Vector3 GetPosition(int index) => Positions[index];

    public void SetPositions(IEnumerable<Vector3> positions)
    {
        Positions.Clear();
        Positions.AddRange(positions);
    }

    public override Bounds WorldBounds
    {
        get
        {
            if (Positions.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            // Asked for by every camera pass: no list is made.
            var toWorld = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;
            Vector3 Point(int i) => UseWorldSpace ? Positions[i] : Vector3.Transform(Positions[i], toWorld);
            var b = new Bounds(Point(0), Vector3.Zero);
            for (int i = 1; i < Positions.Count; i++) b = b.Encapsulate(Point(i));
            return b;
        }
    }
}
