using System.Numerics;
using Quell.Engine;
using Quell.Backend.Raylib.Shaders;

namespace Quell.Backend.Raylib.Rendering;

internal enum DrawItemKind
{
    Mesh,
    SkinnedMesh,
    Sprite,
    Line,
}

/// <summary>One material of one renderer, queued for a camera pass.</summary>
internal struct DrawItem
{
    public DrawItemKind Kind;
    public Renderer Renderer;
    public Material? Material;
    public ProgramKind Program;
    public int SubMesh;
    public Matrix4x4 Model;
    /// <summary>Distance along the camera's view axis, for back-to-front sorting of blended items.</summary>
    public float ViewDepth;
    /// <summary>Half the diagonal of the renderer's world bounds (meshes only).</summary>
    public float Radius;
    public bool Blended;
    /// <summary>The renderer's bounds lie wholly inside the view, so its parts need no view test of their own.</summary>
    public bool WhollyInView;
    /// <summary>The renderer is drawn only to ready the GPU (<see cref="Renderer.RehearsalOnly"/>).</summary>
    public bool Rehearsal;
}
