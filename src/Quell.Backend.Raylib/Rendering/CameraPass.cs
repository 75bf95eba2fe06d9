using System.Numerics;
using Quell.Engine;
using Quell.Backend.Raylib.CameraPicture;
using Quell.Backend.Raylib.Native;
using Quell.Backend.Raylib.Resources;
using Quell.Backend.Raylib.Shaders;
using BlendMode = Raylib_cs.BlendMode;

namespace Quell.Backend.Raylib.Rendering;

/// <summary>
/// Draws what one camera sees into its target: viewport, clear (solid colour, depth only or nothing), the
/// camera picture when the camera asks for it, then opaque and cutout geometry front to back by program, then
/// blended geometry (transparent materials, sprites, translucent lines) back to front.
/// <para>
/// It does less than drawing every mesh whole: renderers outside the view are skipped, large static meshes
/// are drawn in runs that skip the patches outside the view or facing away (<see cref="MeshClusters"/>), and
/// programs, textures and uniform values already in place are not set again, and the GPU is handed its work every
/// so many triangles (<see cref="FlushIndices"/>). <see cref="Plain"/> turns all of that off, for comparing the two.
/// </para>
/// <para>
/// Renderers marked <see cref="Renderer.RehearsalOnly"/> are drawn before the clear, which then covers them, so
/// that the GPU is ready for their state before their real draw (<see cref="Rehearse"/>).
/// </para>
/// </summary>
internal sealed class CameraPass
{
    private readonly GpuResources gpu;
    private readonly LightSet lights;
    private readonly DynamicGeometry dynamic;
    private readonly SceneGeometryBuilder builder = new();
    private readonly Func<GpuTexture> white;
    private readonly CameraPictureTexture picture;
    private readonly List<DrawItem> opaque = new();
    private readonly List<DrawItem> blended = new();
    private readonly Matrix4x4[] bones = new Matrix4x4[ShaderSources.MaxBones];
    private readonly HashSet<Mesh> reportedBoneLimit = new(ReferenceEqualityComparer.Instance);
    private static readonly Comparison<DrawItem> ByProgram = (a, b) => a.Program != b.Program ? ((int)a.Program).CompareTo((int)b.Program) : a.ViewDepth.CompareTo(b.ViewDepth);
    private static readonly Comparison<DrawItem> FarFirst = (a, b) => b.ViewDepth.CompareTo(a.ViewDepth);

    public CameraPass(GpuResources gpu, LightSet lights, DynamicGeometry dynamic, Func<GpuTexture> white, CameraPictureTexture picture)
    {
        this.gpu = gpu;
        this.lights = lights;
        this.dynamic = dynamic;
        this.white = white;
        this.picture = picture;
    }

    /// <summary>Draws world-space canvases the camera sees, after its blended geometry.</summary>
    public Action<Scene, Camera, Matrix4x4>? WorldInterfacePass { get; set; }

    /// <summary>Items drawn by the last pass (for benchmarks and tests).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Mesh indices sent to the GPU by the last pass (three per triangle).</summary>
    public long LastDrawnIndices { get; private set; }

    /// <summary>Draws of the last pass that lit their mesh per vertex.</summary>
    public int LastVertexLitDraws { get; private set; }

    /// <summary>Rehearsal items drawn before the clear of the last pass that drew any (<see cref="Renderer.RehearsalOnly"/>).</summary>
    public int LastRehearsedItems { get; private set; }

    /// <summary>Draws every renderer and mesh whole and sets every state and value each draw (no culling, no skipping, no flush before the frame's end).</summary>
    public bool Plain { get; set; }

    /// <summary>Lights every pixel of every lit mesh, however small its triangles are on screen (for comparing pictures).</summary>
    public bool LightEveryPixel { get; set; }

    /// <summary>
    /// A lit mesh whose longest triangle edge spans at most this many pixels on screen is lit per vertex: its
    /// pixels then differ from lighting each pixel by a few steps of 8-bit colour at most (in highlights), at a
    /// small part of the cost on a software rasterizer, which shades at least a 4×4 block for every triangle.
    /// </summary>
    public const float VertexLitEdgePixels = 6f;

    /// <summary>
    /// Mesh indices a pass sends before it hands them to the GPU (glFlush) while it goes on. A software
    /// rasterizer sets up and sorts a frame's triangles into screen tiles on the calling thread and starts its
    /// rasterizer threads on a flush only: without one they wait for the whole frame's setup and then fill its
    /// pixels while the caller waits for them; handed every forty thousand triangles or so, they fill the first
    /// models' pixels while the caller sets up the next. The pixels are the same (the commands run in order).
    /// </summary>
    public const int FlushIndices = 120_000;

    /// <summary>Times the last pass handed its work to the GPU before its end (<see cref="FlushIndices"/>).</summary>
    public int LastFlushes { get; private set; }

    private readonly List<DrawItem> rehearsals = new();
    private long rehearsedFrame = -1;
    private LitShading? rehearsalShading;
    private uint programInUse;
    private uint textureInUnit0;
    private long drawnIndices;
    private int indicesSinceFlush;
    private int flushes;
    private int vertexLitDraws;
    private Vector3? eye;
    // Pixels per unit of clip space (x and y alike at most), and how clip w follows view depth.
    private float pixelsPerClipUnit, wPerDepth, wAtEye;

    public void Render(Scene scene, Camera camera, IReadOnlyList<Renderer> renderers, RenderTargetBinding target)
    {
        Rlgl.DrawRenderBatchActive();
        target.Bind();
        var rect = camera.PixelRect;
        int x = (int)MathF.Round(rect.X), y = (int)MathF.Round(rect.Y);
        int w = Math.Max(1, (int)MathF.Round(rect.Width)), h = Math.Max(1, (int)MathF.Round(rect.Height));
        Rlgl.Viewport(x, y, w, h);
        // The picture covers the whole view with opaque pixels, so a colour clear under it would be wasted.
        bool pictureCovers = !Plain && camera.DrawCameraPicture && picture.Texture is not null;

        var view = camera.WorldToCameraMatrix;
        var viewProjection = view * camera.ProjectionMatrix;
        var cameraPosition = camera.Transform.Position;

        ShaderProgram.SkipRepeatedValues = !Plain;
        programInUse = textureInUnit0 = 0;
        drawnIndices = 0;
        flushes = 0;
        vertexLitDraws = 0;

        var projection = camera.ProjectionMatrix;
        pixelsPerClipUnit = 0.5f * MathF.Max(w * MathF.Abs(projection.M11), h * MathF.Abs(projection.M22));
        (wPerDepth, wAtEye) = (projection.M34, projection.M44);
        Collect(camera, renderers, view, viewProjection);
        lights.Gather(scene, cameraPosition);
        eye = CentreOfProjection(camera.ProjectionMatrix, view);

        // Rehearsals go before the clear, which then covers what they drew: only into the window, by a camera
        // that clears its colour (or lays the opaque picture over all of it), once a frame.
        if (rehearsals.Count > 0 && target.Framebuffer == 0 && camera.ClearMode == CameraClearMode.SolidColor && rehearsedFrame != gpu.Frame)
        {
            rehearsedFrame = gpu.Frame;
            Rehearse(viewProjection, cameraPosition);
            LastRehearsedItems = rehearsals.Count;
        }
        Clear(camera, x, y, w, h, colour: !pictureCovers);
        if (camera.DrawCameraPicture && picture.Texture is { } pictureTexture) DrawPicture(pictureTexture, w, h, camera.ClearMode != CameraClearMode.Nothing);

        Rlgl.EnableDepthTest();
        Gl.DepthFunc(Gl.Lequal);
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        foreach (var item in opaque) Draw(item, viewProjection, cameraPosition);

        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        foreach (var item in blended) Draw(item, viewProjection, cameraPosition);
        WorldInterfacePass?.Invoke(scene, camera, viewProjection);

        LastDrawCount = opaque.Count + blended.Count;
        LastDrawnIndices = drawnIndices;
        LastFlushes = flushes;
        LastVertexLitDraws = vertexLitDraws;
        programInUse = textureInUnit0 = 0;
        EndPass();
    }

    private static void Clear(Camera camera, int x, int y, int w, int h, bool colour)
    {
        if (camera.ClearMode == CameraClearMode.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Rlgl.EnableDepthMask();
        if (camera.ClearMode == CameraClearMode.SolidColor && colour)
        {
            var c = camera.BackgroundColor.ToColor32();
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit);
        }
        else Gl.Clear(Gl.DepthBufferBit);
        Rlgl.DisableScissorTest();
    }

    private void Collect(Camera camera, IReadOnlyList<Renderer> renderers, in Matrix4x4 view, in Matrix4x4 viewProjection)
    {
        opaque.Clear();
        blended.Clear();
        rehearsals.Clear();
        int mask = camera.CullingMask;
        foreach (var renderer in renderers)
        {
            if (!renderer.IsActiveAndEnabled) continue;
            // A rehearsal renderer takes the road of a real one, so that this code too has run before the real
            // draw, but no view test or layer leaves it out.
            bool rehearsal = renderer.RehearsalOnly;
            if (rehearsal ? Plain : (mask & (1 << renderer.SceneObject.Layer)) == 0) continue;
            switch (renderer)
            {
                case MeshRenderer meshRenderer:
                    if (meshRenderer.GetComponent<MeshFilter>()?.SharedMesh is not { } mesh || !mesh.IsAlive()) break;
                    var bounds = meshRenderer.WorldBounds;
                    if (!Plain && !Frustum.MayBeVisible(bounds, viewProjection) && !rehearsal) break;
                    AddMaterials(renderer, DrawItemKind.Mesh, mesh.SubMeshCount, renderer.Transform.LocalToWorld, view, !Plain && Frustum.Contains(bounds, viewProjection));
                    break;
                case SkinnedMeshRenderer skinned:
                    if (skinned.SharedMesh is not { } skin || !skin.IsAlive()) break;
                    AddMaterials(renderer, skin.IsSkinned ? DrawItemKind.SkinnedMesh : DrawItemKind.Mesh, skin.SubMeshCount, renderer.Transform.LocalToWorld, view, inView: false);
                    break;
                case SpriteRenderer sprite:
                    if (sprite.Sprite is not { } s || !s.IsAlive() || !s.Texture.IsAlive()) break;
                    if (!Plain && !Frustum.MayBeVisible(sprite.WorldBounds, viewProjection) && !rehearsal) break;
                    Add(new DrawItem
                    {
                        Kind = DrawItemKind.Sprite, Renderer = renderer, Material = renderer.SharedMaterial, Program = ProgramKind.Sprite,
                        Model = renderer.Transform.LocalToWorld, ViewDepth = Vector3.Transform(renderer.Transform.Position, view).Z, Blended = true,
                        Rehearsal = rehearsal,
                    });
                    break;
                case LineRenderer line:
                    if (line.Positions.Count < 2) break;
                    var material = renderer.SharedMaterial;
                    bool translucent = line.StartColor.A < 1 || line.EndColor.A < 1 || MaterialDefaults.IsBlended(material);
                    Add(new DrawItem
                    {
                        Kind = DrawItemKind.Line, Renderer = renderer, Material = material,
                        Program = material?.Shader is { } shader && ShaderLibrary.Knows(shader.Name) ? gpu.Shaders.KindOf(shader) : ProgramKind.Unlit,
                        Model = Matrix4x4.Identity, ViewDepth = Vector3.Transform(line.WorldBounds.Center, view).Z, Blended = translucent,
                        Rehearsal = rehearsal,
                    });
                    break;
            }
        }
        opaque.Sort(ByProgram);
        blended.Sort(FarFirst);
    }

    private void AddMaterials(Renderer renderer, DrawItemKind kind, int subMeshes, in Matrix4x4 model, in Matrix4x4 view, bool inView)
    {
        var materials = renderer.SharedMaterials;
        int count = Math.Min(materials.Count, subMeshes);
        var bounds = renderer.WorldBounds;
        float depth = Vector3.Transform(bounds.Center, view).Z;
        float radius = bounds.Extents.Length();
        for (int i = 0; i < count; i++)
        {
            var material = materials[i];
            if (!material.IsAlive()) continue;
            var program = gpu.Shaders.KindOf(material.Shader);
            Add(new DrawItem
            {
                Kind = kind, Renderer = renderer, Material = material, Program = program, SubMesh = i, Model = model,
                ViewDepth = depth, Radius = radius, Blended = program == ProgramKind.Sprite || MaterialDefaults.IsBlended(material), WhollyInView = inView,
                Rehearsal = renderer.RehearsalOnly,
            });
        }
    }

    private void Add(in DrawItem item)
    {
        if (item.Rehearsal) rehearsals.Add(item);
        else if (item.Blended) blended.Add(item);
        else opaque.Add(item);
    }

    /// <summary>
    /// Draws the rehearsal items into the camera's view (which its clear then covers), each with the state,
    /// program and texture its real draw will have, lit meshes in both forms the pass may pick for them (every
    /// pixel and per vertex), with the program for the scene's lights compiled now. A software GL readies its
    /// pipeline for a state (shader variants, sampling code) on the first draw that reaches pixels, and grows
    /// its binning memory on the first frame that bins that many triangles over the screen: drawn into a small
    /// tile only, a 200k-triangle model's first real frame still cost 1.5× its later ones, drawn over the whole
    /// view 1.0–1.25×. So the real draw does neither.
    /// </summary>
    private void Rehearse(in Matrix4x4 viewProjection, Vector3 cameraPosition)
    {
        ReadySorting();
        Rlgl.EnableDepthTest();
        Gl.DepthFunc(Gl.Lequal);
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        foreach (var item in rehearsals)
            if (!item.Blended) RehearseItem(item, viewProjection, cameraPosition);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        foreach (var item in rehearsals)
            if (item.Blended) RehearseItem(item, viewProjection, cameraPosition);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        programInUse = textureInUnit0 = 0;
    }

    private static bool sortingReady;

    /// <summary>
    /// Sorts throwaway draw lists once, of lengths that take each road of the framework's sort (a swap, the
    /// insertion sort, the partitioning). Framework generic code over one of our own structs has no code compiled
    /// ahead of time: the first sort of a list of draw items compiled it, about 1–1.5 ms in a model's first frame.
    /// </summary>
    public static void ReadySorting()
    {
        if (sortingReady) return;
        sortingReady = true;
        foreach (int length in (ReadOnlySpan<int>)[2, 3, 5, 40])
        {
            var items = new List<DrawItem>(length);
            for (int i = 0; i < length; i++) items.Add(new DrawItem { Program = (ProgramKind)(i % 3), ViewDepth = (i * 7919) % length });
            items.Sort(ByProgram);
            items.Sort(FarFirst);
        }
    }

    private void RehearseItem(in DrawItem item, in Matrix4x4 viewProjection, Vector3 cameraPosition)
    {
        rehearsalShading = LitShading.Full;
        Draw(item, viewProjection, cameraPosition);
        if (item.Program == ProgramKind.Lit && item.Kind == DrawItemKind.Mesh)
        {
            rehearsalShading = LitShading.VertexLit;
            Draw(item, viewProjection, cameraPosition);
        }
        rehearsalShading = null;
    }

    private void Draw(in DrawItem item, in Matrix4x4 viewProjection, Vector3 cameraPosition)
    {
        bool skinned = item.Kind == DrawItemKind.SkinnedMesh;
        GpuMesh? gpuMesh = null;
        Mesh? mesh = null;
        if (item.Kind is DrawItemKind.Mesh or DrawItemKind.SkinnedMesh)
        {
            mesh = item.Renderer is SkinnedMeshRenderer s ? s.SharedMesh! : item.Renderer.GetComponent<MeshFilter>()!.SharedMesh!;
            gpuMesh = gpu.Mesh(mesh);
        }
        bool coloured = gpuMesh?.HasColours ?? true;
        var shading = gpuMesh is null || item.Program != ProgramKind.Lit ? LitShading.Full : ShadingFor(item, gpuMesh, skinned);
        var program = item.Program != ProgramKind.Lit ? gpu.Shaders.Get(item.Program, skinned, coloured)
            : item.Rehearsal ? gpu.Shaders.Get(ProgramKind.Lit, skinned, coloured, shading, lights.Slots)
            : gpu.Shaders.GetLit(skinned, coloured, shading, lights.Slots);
        if (Plain || program.Id != programInUse) program.Use();
        programInUse = program.Id;
        if (item.Program == ProgramKind.Lit)
        {
            lights.Upload(program, cameraPosition);
            program.SetInt(program.Location("lightMask"), lights.MaskFor(item.Renderer.SceneObject.Layer));
        }
        var modelToClip = item.Model * viewProjection;
        bool invertible = Matrix4x4.Invert(item.Model, out var inverse);
        program.SetMatrix(program.Mvp, ClipSpace.ToRaylib(modelToClip));
        program.SetMatrix(program.Model, ClipSpace.ToRaylib(item.Model));
        program.SetMatrix(program.NormalMatrix, ClipSpace.ToRaylib(invertible ? Matrix4x4.Transpose(inverse with { M41 = 0, M42 = 0, M43 = 0 }) : Matrix4x4.Identity));

        switch (item.Kind)
        {
            case DrawItemKind.Mesh:
            case DrawItemKind.SkinnedMesh:
                DrawMesh(item, mesh!, gpuMesh!, program, skinned, modelToClip, invertible ? inverse : null);
                break;
            case DrawItemKind.Sprite:
                DrawSprite((SpriteRenderer)item.Renderer, item.Material, program);
                break;
            case DrawItemKind.Line:
                DrawLine((LineRenderer)item.Renderer, item.Material, program, cameraPosition);
                break;
        }
    }

    /// <summary>
    /// The cheapest form of the lit program for this mesh: without the cutout test for opaque materials (the same
    /// pixels), and lit per vertex where no triangle spans more than <see cref="VertexLitEdgePixels"/> (pixels a
    /// few steps of 8-bit colour apart at most).
    /// </summary>
    private LitShading ShadingFor(in DrawItem item, GpuMesh gpuMesh, bool skinned)
    {
        var shading = LitShading.Full;
        if (item.Material is null || MaterialDefaults.Float(item.Material, "_Mode", BuiltinShaders.Opaque) < 0.5f) shading |= LitShading.Opaque;
        if (rehearsalShading is { } rehearsed) return skinned || LightEveryPixel ? shading : shading | rehearsed;
        if (LightEveryPixel || skinned) return shading;
        // The nearest the mesh comes to the eye bounds how large its triangles can look.
        float w = item.ViewDepth * wPerDepth + wAtEye - item.Radius * MathF.Abs(wPerDepth);
        if (!(w > 1e-4f)) return shading;
        var m = item.Model;
        float scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
        float edgePixels = gpuMesh.LongestEdge(item.SubMesh) * scale * pixelsPerClipUnit / w;
        if (edgePixels > VertexLitEdgePixels) return shading;
        vertexLitDraws++;
        return shading | LitShading.VertexLit;
    }

    private void DrawMesh(in DrawItem item, Mesh mesh, GpuMesh gpuMesh, ShaderProgram program, bool skinned, in Matrix4x4 modelToClip, Matrix4x4? worldToModel)
    {
        if (skinned && item.Renderer is SkinnedMeshRenderer skin) UploadBones(skin, mesh, program);
        ApplyMaterial(program, item.Material, item.Program, null);
        float determinant = item.Model.GetDeterminant();
        bool cullsBackFaces = SetCulling(item.Program, mirrored: determinant < 0);
        if (Plain || skinned || worldToModel is not { } inverse || !gpuMesh.HasClusters(item.SubMesh))
        {
            gpuMesh.Draw(item.SubMesh);
            if (!item.Rehearsal)
            {
                drawnIndices += gpuMesh.IndexCount(item.SubMesh);
                HandOnAfter(gpuMesh.IndexCount(item.SubMesh));
            }
            return;
        }
        // Facing is judged in the mesh's own space, where a mirroring model matrix changes nothing: the GPU culls
        // the mirrored mesh's other winding (SetCulling), which is the same set of faces.
        bool testFacing = cullsBackFaces && eye is not null && determinant != 0;
        Vector3? eyeInModel = eye is { } e ? Vector3.Transform(e, inverse) : null;
        int sent = gpuMesh.DrawCulled(item.SubMesh, eyeInModel, testFacing, testBoxes: !item.WhollyInView, modelToClip);
        if (!item.Rehearsal)
        {
            drawnIndices += sent;
            HandOnAfter(sent);
        }
    }

    /// <summary>
    /// Counts the indices sent since the GPU was last handed its work, and hands it on (glFlush) once they
    /// pass <see cref="FlushIndices"/>. Not in plain drawing, which stands for drawing without it.
    /// </summary>
    private void HandOnAfter(int indices)
    {
        if (Plain) return;
        indicesSinceFlush += indices;
        if (indicesSinceFlush < FlushIndices) return;
        indicesSinceFlush = 0;
        flushes++;
        Gl.Flush();
    }

    /// <summary>
    /// Where every line of sight meets, in world space, for a perspective projection (x, y and w of clip space
    /// depend on view-space z alone, as for every camera here); null for any other projection.
    /// </summary>
    private static Vector3? CentreOfProjection(in Matrix4x4 projection, in Matrix4x4 view)
    {
        bool perspective = projection.M14 == 0 && projection.M24 == 0 && projection.M44 == 0 && projection.M34 != 0
            && projection.M41 == 0 && projection.M42 == 0;
        if (!perspective || !Matrix4x4.Invert(view, out var cameraToWorld)) return null;
        return Vector3.Transform(Vector3.Zero, cameraToWorld);
    }

    /// <summary>
    /// Uploads this frame's skin matrices. Bones the renderer lacks (or that are gone) stay at identity, so a
    /// program never keeps another mesh's matrices; meshes with more bones than the program holds are
    /// drawn with the first <see cref="ShaderSources.MaxBones"/> (the shader clamps indices) and reported once.
    /// </summary>
    private void UploadBones(SkinnedMeshRenderer renderer, Mesh mesh, ShaderProgram program)
    {
        var matrices = renderer.ComputeSkinMatrices();
        int needed = Math.Max(matrices.Length, mesh.BindPoses.Length);
        if (needed > ShaderSources.MaxBones && reportedBoneLimit.Add(mesh))
            EngineLog.Error($"renderer: \"{mesh.Name}\" has {needed} bones; the skinning program takes {ShaderSources.MaxBones}, the rest are drawn unskinned");
        int count = Math.Clamp(needed, 1, ShaderSources.MaxBones);
        for (int i = 0; i < count; i++) bones[i] = i < matrices.Length ? ClipSpace.ToRaylib(matrices[i]) : Matrix4x4.Identity;
        program.SetMatrices(program.Bones, bones.AsSpan(0, count));
    }

    private void DrawSprite(SpriteRenderer renderer, Material? material, ShaderProgram program)
    {
        var sprite = renderer.Sprite!;
        ApplyMaterial(program, material, ProgramKind.Sprite, sprite.Texture);
        program.SetVector(program.Colour, MaterialDefaults.Colour(material, "_Color", Color.White).ToVector4());
        ClipSpace.RestoreRaylibCulling();
        var gpuTexture = gpu.Texture(sprite.Texture);
        builder.Sprite(sprite, renderer.Color, renderer.FlipX, renderer.FlipY);
        program.SetFloat(program.FlipV, gpuTexture.RowsTopFirst ? 1f : 0f);
        dynamic.Draw(builder.Vertices, builder.Indices);
    }

    private void DrawLine(LineRenderer line, Material? material, ShaderProgram program, Vector3 cameraPosition)
    {
        ApplyMaterial(program, material, ProgramKind.Unlit, null);
        if (material is null) program.SetVector(program.Colour, Vector4.One);
        ClipSpace.RestoreRaylibCulling();
        builder.Line(line, cameraPosition);
        dynamic.Draw(builder.Vertices, builder.Indices);
    }

    /// <summary>Sets face culling for the program; true when back faces are culled.</summary>
    private static bool SetCulling(ProgramKind program, bool mirrored = false)
    {
        if (program is ProgramKind.Sprite or ProgramKind.Interface or ProgramKind.RoundedRect)
        {
            ClipSpace.RestoreRaylibCulling();
            return false;
        }
        ClipSpace.CullSceneBackFaces(mirrored);
        return true;
    }

    /// <summary>Sets the program's parameters from the material; <paramref name="textureOverride"/> replaces "_MainTex".</summary>
    private void ApplyMaterial(ShaderProgram program, Material? material, ProgramKind kind, Engine.Texture? textureOverride)
    {
        var colour = MaterialDefaults.Colour(material, "_Color", Color.White);
        program.SetVector(program.Colour, colour.ToVector4());
        var texture = textureOverride ?? (kind == ProgramKind.Unlit ? null : material?.MainTexture);
        var gpuTexture = gpu.TextureOf(texture);
        BindMainTexture(program, (gpuTexture ?? white()).Id);
        program.SetFloat(program.HasTexture, gpuTexture is null ? 0f : 1f);
        program.SetFloat(program.FlipV, gpuTexture is { RowsTopFirst: true } ? 1f : 0f);
        if (kind == ProgramKind.Lit)
        {
            program.SetFloat(program.Location("_Mode"), material is null ? 0f : MaterialDefaults.Float(material, "_Mode", BuiltinShaders.Opaque));
            program.SetFloat(program.Location("_Cutoff"), material is null ? 0.5f : MaterialDefaults.Float(material, "_Cutoff", 0.5f));
            program.SetFloat(program.Location("_Glossiness"), material is null ? 0.5f : MaterialDefaults.Float(material, "_Glossiness", 0.5f));
            program.SetFloat(program.Location("_Metallic"), material is null ? 0f : MaterialDefaults.Float(material, "_Metallic", 0f));
            program.SetVector(program.Location("_EmissionColor"), MaterialDefaults.Colour(material, "_EmissionColor", Color.Black).ToVector4());
        }
        else
        {
            program.SetFloat(program.Location("alphaClip"), kind == ProgramKind.Sprite ? 0.004f : -1f);
        }
        if (material is null) return;
        foreach (var (name, value) in material.Floats)
            if (name[0] == '_' && name is not ("_Mode" or "_Cutoff" or "_Glossiness" or "_Metallic")) program.SetFloat(program.Location(name), value);
        foreach (var (name, value) in material.Colors)
            if (name is not ("_Color" or "_EmissionColor")) program.SetVector(program.Location(name), value.ToVector4());
    }

    /// <summary>
    /// The camera picture at the far plane: depth-tested but not written, so it lands behind everything this
    /// camera draws and also behind what earlier cameras left in the depth buffer when this one clears nothing
    /// (a focus camera drawn just before the AR camera keeps its model in front of the picture). A camera that
    /// cleared its depth has nothing in front yet, and the test is left out (the same pixels, fewer reads).
    /// </summary>
    private void DrawPicture(GpuTexture texture, int viewWidth, int viewHeight, bool depthCleared)
    {
        var program = gpu.Shaders.Get(Plain ? ProgramKind.UnlitTexture : ProgramKind.Picture);
        program.Use();
        program.SetMatrix(program.Mvp, Matrix4x4.Identity);
        program.SetMatrix(program.Model, Matrix4x4.Identity);
        program.SetVector(program.Colour, Vector4.One);
        program.BindTexture(program.MainTexture, 0, texture.Id);
        program.SetFloat(program.HasTexture, 1f);
        program.SetFloat(program.FlipV, texture.RowsTopFirst ? 1f : 0f);
        program.SetFloat(program.Location("alphaClip"), -1f);
        if (depthCleared && !Plain) Rlgl.DisableDepthTest();
        else
        {
            Rlgl.EnableDepthTest();
            Gl.DepthFunc(Gl.Lequal);
        }
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        ClipSpace.RestoreRaylibCulling();
        builder.Quad(CameraPictureLayout.Cover(texture.Width, texture.Height, viewWidth, viewHeight), depth: 1f);
        dynamic.Draw(builder.Vertices, builder.Indices);
        Rlgl.EnableDepthMask();
    }

    /// <summary>Binds the main texture to unit 0, unless the pass already left it there.</summary>
    private void BindMainTexture(ShaderProgram program, uint textureId)
    {
        if (program.MainTexture < 0) return;
        if (Plain || textureId != textureInUnit0) program.BindTexture(program.MainTexture, 0, textureId);
        else program.SetInt(program.MainTexture, 0);
        textureInUnit0 = textureId;
    }

    /// <summary>Leaves GL as raylib's own 2D drawing expects it.</summary>
    public static void EndPass()
    {
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        ClipSpace.RestoreRaylibCulling();
    }
}
