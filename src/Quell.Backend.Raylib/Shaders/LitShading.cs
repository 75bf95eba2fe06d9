namespace Quell.Backend.Raylib.Shaders;

/// <summary>
/// Cheaper forms of the lit program, chosen per draw where they give the same picture: <see cref="Opaque"/>
/// for opaque materials (no cutout test, so the rasterizer can test depth before shading), <see cref="VertexLit"/>
/// for meshes whose triangles are so small on screen that lighting each vertex cannot be told from lighting each pixel.
/// </summary>
[Flags]
internal enum LitShading
{
    Full = 0,
    Opaque = 1,
    VertexLit = 2,
}
