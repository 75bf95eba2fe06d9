using System.Numerics;
using Raylib_cs;

namespace Quell.Backend.Raylib.Rendering;

/// <summary>
/// The one place where the scene's conventions meet raylib's.
/// <para>
/// The scene's matrices are row-vector (<c>world = local · M</c>) and its view space is left-handed with +Z
/// forward; <see cref="Quell.Engine.Camera.ProjectionMatrix"/> already lands in OpenGL's clip space, so no axis is
/// mirrored on the way to the screen. What remains is storage: raylib matrices are column-vector, so a scene
/// matrix reaches rlgl and the shaders transposed (<see cref="ToRaylib"/>).
/// </para>
/// <para>
/// Winding: front faces are clockwise in the left-handed world, and a map without mirroring keeps them
/// clockwise on screen. OpenGL calls counter-clockwise triangles front-facing, so culling its "front" faces
/// removes our back faces (<see cref="CullSceneBackFaces"/>).
/// </para>
/// </summary>
internal static class ClipSpace
{
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;

    /// <summary>A scene (row-vector) matrix in the form rlgl and <c>mat4</c> uniforms expect.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 sceneMatrix) => Matrix4x4.Transpose(sceneMatrix);

    /// <summary>
    /// Culls the faces that are back faces in the scene's clockwise-front convention. A <paramref name="mirrored"/>
    /// model matrix (negative determinant) turns every triangle's winding over on screen, so its back faces are
    /// the ones OpenGL calls back.
    /// </summary>
    public static void CullSceneBackFaces(bool mirrored = false)
    {
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(mirrored ? CullFaceBack : CullFaceFront);
    }

    /// <summary>Restores raylib's own 2D convention (counter-clockwise fronts) for its batched drawing.</summary>
    public static void RestoreRaylibCulling()
    {
        Rlgl.SetCullFace(CullFaceBack);
        Rlgl.DisableBackfaceCulling();
    }
}
