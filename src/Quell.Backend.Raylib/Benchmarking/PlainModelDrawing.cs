using System.Numerics;
using Quell.Engine;
using Quell.Backend.Raylib.Rendering;
using Quell.Backend.Raylib.Resources;
using Quell.Backend.Raylib.Shaders;
using Quell.Backend.Raylib.Window;
using Raylib_cs;

namespace Quell.Backend.Raylib.Benchmarking;

/// <summary>
/// The plain approaches a model's first sight is measured against, each drawing in a frame of its own: raylib's
/// own model loader (<c>LoadModel</c> on the glTF file, then <c>DrawModel</c>), or meshes and pictures a caller
/// decoded by hand, uploaded as one vertex buffer per attribute and one texture each, drawn with the lit program.
/// </summary>
public sealed class PlainModelDrawing : IDisposable
{
    private readonly RaylibWindow window;
    private readonly List<(GpuMesh Mesh, GpuTexture? Texture)> parts = new();
    private readonly List<Model> models = new();
    private ShaderProgram? lit;

    public PlainModelDrawing(RaylibWindow window) => this.window = window;

    /// <summary>raylib's own loader: reads, parses, decodes and uploads the whole file.</summary>
    public void LoadWithRaylib(string gltfPath) => models.Add(RL.LoadModel(gltfPath));

    /// <summary>Uploads one mesh a caller decoded by hand, with its base colour picture (RGBA, top row first) or none.</summary>
    public void Upload(Engine.Mesh mesh, byte[]? rgba, int width, int height)
    {
        lit ??= ShaderProgram.Load("plain lit", ShaderSources.SceneVertex(false), ShaderSources.LitFragment());
        parts.Add((GpuMesh.Upload(mesh), rgba is null ? null : GpuTexture.Upload(rgba, width, height)));
    }

    /// <summary>One frame: clear, everything loaded so far seen from <paramref name="camera"/> at <paramref name="model"/>, present.</summary>
    public void DrawFrame(Camera camera, Matrix4x4 model)
    {
        window.BeginFrame();
        RL.ClearBackground(new Raylib_cs.Color(118, 118, 118, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(ClipSpace.ToRaylib(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(ClipSpace.ToRaylib(camera.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
        foreach (var loaded in models)
        {
            var transform = ClipSpace.ToRaylib(model);
            for (int i = 0; i < loaded.MeshCount; i++)
                unsafe { RL.DrawMesh(loaded.Meshes[i], loaded.Materials[loaded.MeshMaterial[i]], transform); }
        }
        Rlgl.DrawRenderBatchActive();
        if (lit is not null && parts.Count > 0)
        {
            lit.Use();
            var viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
            lit.SetMatrix(lit.Mvp, ClipSpace.ToRaylib(model * viewProjection));
            lit.SetMatrix(lit.Model, ClipSpace.ToRaylib(model));
            lit.SetMatrix(lit.NormalMatrix, ClipSpace.ToRaylib(model));
            lit.SetVector(lit.Colour, Vector4.One);
            lit.SetInt(lit.Location("lightMask"), 0);
            lit.SetFloat(lit.FlipV, 1f);
            ClipSpace.CullSceneBackFaces();
            foreach (var (mesh, texture) in parts)
            {
                lit.SetFloat(lit.HasTexture, texture is null ? 0f : 1f);
                if (texture is not null) lit.BindTexture(lit.MainTexture, 0, texture.Id);
                for (int s = 0; s < mesh.SubMeshCount; s++) mesh.Draw(s);
            }
        }
        CameraPass.EndPass();
        window.Present();
    }

    public void Dispose()
    {
        foreach (var model in models) RL.UnloadModel(model);
        foreach (var (mesh, texture) in parts)
        {
            mesh.Dispose();
            texture?.Dispose();
        }
        models.Clear();
        parts.Clear();
        lit?.Dispose();
    }
}
