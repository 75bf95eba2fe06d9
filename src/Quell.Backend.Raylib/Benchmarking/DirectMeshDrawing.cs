using System.Numerics;
using Quell.Engine;
using Quell.Backend.Raylib.Rendering;
using Quell.Backend.Raylib.Shaders;
using Quell.Backend.Raylib.Window;
using Raylib_cs;

namespace Quell.Backend.Raylib.Benchmarking;

/// <summary>
/// The plain approach the renderer is measured against: meshes uploaded with raylib's own mesh upload and
/// drawn with its <c>DrawMesh</c>, one call each, with no scene, no sorting and no interface. With
/// <c>lit</c> the meshes use the same lit program as the renderer (so both pay the same per-pixel cost);
/// otherwise raylib's default textured shader.
/// </summary>
public sealed class DirectMeshDrawing : IDisposable
{
    private readonly RaylibWindow window;
    private readonly List<Raylib_cs.Mesh> meshes = new();
    private readonly List<Raylib_cs.Material> materials = new();
    private readonly List<uint> textures = new();
    private readonly ShaderProgram? lit;
    private readonly LightSet lights = new();

    /// <param name="lightSlots">The number of lights the lit program is written for (the scene's own).</param>
    public DirectMeshDrawing(RaylibWindow window, bool lit, int lightSlots = ShaderSources.MaxLights)
    {
        this.window = window;
        if (!lit) return;
        this.lit = ShaderProgram.Load("baseline lit", ShaderSources.SceneVertex(false, lightSlots: lightSlots), ShaderSources.LitFragment(lightSlots: lightSlots), lightSlots);
    }

    /// <summary>Uploads a mesh (at most 65,535 vertices: raylib's meshes have 16-bit indices) with its texture; returns its index.</summary>
    public unsafe int Add(Engine.Mesh mesh, Engine.Texture2D texture)
    {
        if (mesh.Vertices.Length > ushort.MaxValue) throw new ArgumentException("raylib meshes hold at most 65,535 vertices", nameof(mesh));
        var indices = mesh.Triangles;
        var m = new Raylib_cs.Mesh(mesh.Vertices.Length, indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var positions = m.VerticesAs<Vector3>();
        var normals = m.NormalsAs<Vector3>();
        var uvs = m.TexCoordsAs<Vector2>();
        var ix = m.IndicesAs<ushort>();
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            positions[i] = mesh.Vertices[i];
            normals[i] = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            uvs[i] = i < mesh.UV.Length ? mesh.UV[i] : Vector2.Zero;
        }
        for (int i = 0; i < indices.Length; i++) ix[i] = (ushort)indices[i];
        RL.UploadMesh(ref m, false);
        meshes.Add(m);

        uint id;
        fixed (byte* pixels = texture.Pixels) id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        textures.Add(id);
        var material = RL.LoadMaterialDefault();
        var handle = new Raylib_cs.Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        RL.SetTextureFilter(handle, TextureFilter.Bilinear);
        RL.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, handle);
        if (lit is not null)
        {
            var shader = lit.Handle;
            shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = lit.MainTexture;
            shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = lit.Colour;
            material.Shader = shader;
        }
        materials.Add(material);
        return meshes.Count - 1;
    }

    /// <summary>Draws one frame: clear, every (mesh, model matrix) pair seen by <paramref name="camera"/>, present.</summary>
    public void DrawFrame(Scene scene, Camera camera, IReadOnlyList<(int Mesh, Matrix4x4 Model)> items)
    {
        window.BeginFrame();
        RL.ClearBackground(new Raylib_cs.Color(118, 118, 118, 255));
        Rlgl.DrawRenderBatchActive();
        if (lit is not null)
        {
            lit.Use();
            lights.Gather(scene, camera.Transform.Position);
            lights.Upload(lit, camera.Transform.Position);
            lit.SetInt(lit.Location("lightMask"), -1);
            lit.SetFloat(lit.HasTexture, 1f);
            lit.SetFloat(lit.FlipV, 1f);
            lit.SetFloat(lit.Location("_Glossiness"), 0.5f);
            Rlgl.DisableShader();
        }
        Rlgl.SetMatrixProjection(ClipSpace.ToRaylib(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(ClipSpace.ToRaylib(camera.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
        ClipSpace.CullSceneBackFaces();
        foreach (var (mesh, model) in items) RL.DrawMesh(meshes[mesh], materials[mesh], ClipSpace.ToRaylib(model));
        Rlgl.DrawRenderBatchActive();
        CameraPass.EndPass();
        window.Present();
    }

    public unsafe void Dispose()
    {
        foreach (var mesh in meshes) RL.UnloadMesh(mesh);
        foreach (var id in textures) Rlgl.UnloadTexture(id);
        // The materials' shader is ours (or raylib's default) and their maps point at the textures freed above.
        foreach (var material in materials) RL.MemFree(material.Maps);
        meshes.Clear();
        materials.Clear();
        textures.Clear();
        lit?.Dispose();
    }
}
