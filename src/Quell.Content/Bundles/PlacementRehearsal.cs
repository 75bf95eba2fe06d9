using System.Collections.Concurrent;
using System.Numerics;
using Quell.Engine;
using Quell.Engine.Animation;
using Quell.Engine.Physics;
using Quell.Engine.Templates;

namespace Quell.Content;

/// <summary>
/// Rehearses the placing of each prefetched bundle's model, so that the frame that really opens the bundle and
/// places its first asset neither runs code for the first time nor makes the GPU ready for what it draws. A
/// frame system of the end of the frame, on the main thread: once the renderer has made the GPU copies of what
/// was prefetched (<see cref="GpuPreload"/> is empty) and a camera exists (the main one, else the first), it
/// opens the next prefetched bundle quietly and makes its first asset's template and an instance of it that
/// stays dormant under an inactive root (no component's life cycle runs, so nothing of the content acts or
/// logs), posed once by its animations. Beside it go a copy of each of the instance's renderers (meshes, skinned
/// meshes, sprites and lines), made of engine renderers only, with material instances of their own and marked
/// <see cref="Renderer.RehearsalOnly"/> (the next frame's window camera draws them before its clear, which then
/// covers them), and a collider of each kind the model has, out of every ray's reach. The bundle is closed at once; at the end of that frame everything the rehearsal made is destroyed,
/// and the decoded assets stay in the bundle cache for the real load. One bundle at a time, one rehearsal per
/// prefetch.
/// </summary>
public sealed class PlacementRehearsal : IFrameSystem
{
    /// <summary>Prefetched bundle files waiting for their rehearsal; a bounded queue (the oldest are dropped).</summary>
    private static readonly ConcurrentQueue<string> Waiting = new();
    private const int MaxWaiting = 64;

    private ContentBundle? bundle;
    private SceneObject? dormant;
    private readonly List<SceneObject> copies = new();

    public FramePhase Phase => FramePhase.EndOfFrame;

    /// <summary>Bundles rehearsed so far by this system (for tests and benchmarks).</summary>
    public int Rehearsed { get; private set; }

    /// <summary>True while a rehearsal's objects wait for their frame.</summary>
    public bool Busy => bundle is not null;

    /// <summary>Prefetched bundles not yet rehearsed, process-wide.</summary>
    public static int WaitingCount => Waiting.Count;

    /// <summary>Called by a prefetch that decoded the whole bundle at <paramref name="fullPath"/>.</summary>
    internal static void Offer(string fullPath)
    {
        if (RenderBackend.Current is null) return;
        Waiting.Enqueue(fullPath);
        while (Waiting.Count > MaxWaiting && Waiting.TryDequeue(out _)) { }
    }

    /// <summary>Forgets the bundles waiting (tests).</summary>
    public static void Clear() => Waiting.Clear();

    public void Run(Scene scene)
    {
        if (bundle is not null)
        {
            Finish();
            return;
        }
        if (GpuPreload.Count > 0 || (Camera.Main ?? Camera.AllCameras.FirstOrDefault()) is not { } camera || !Waiting.TryDequeue(out var path)) return;
        Begin(camera, path);
    }

    private void Begin(Camera camera, string path)
    {
        try
        {
            if (!ContentBundle.TryOpenQuietly(path, out bundle)) return;
            var names = bundle!.GetAllAssetNames();
            if (names.Length == 0 || !bundle.TryLoadAsset(names[0], out var asset, out _) || asset is not TemplateAsset made)
            {
                Finish();
                return;
            }
            // Under an inactive root the instance stays dormant: no created step or any later one runs.
            dormant = new SceneObject("(placement rehearsal)");
            dormant.SetActive(false);
            made.Instantiate(dormant.Transform);
            // As the viewer's loader does: the instance needs neither its template nor the open file.
            EngineObject.DestroyImmediate(made);
            bundle.Unload(false);
            // One pose of each animation, on the dormant instance: binding clips to the tree and sampling them
            // run here for the first time rather than in the placing frame (clips only move and switch the
            // instance's own objects, and nothing under a dormant root wakes).
            foreach (var animator in dormant.GetComponentsInChildren<Animator>(includeInactive: true)) animator.Evaluate(0);
            foreach (var animation in dormant.GetComponentsInChildren<LegacyAnimation>(includeInactive: true))
            {
                // Playing its first clip is what it does once enabled; here it only poses the throwaway instance.
                if (!animation.IsPlaying && animation.Clip.IsAlive()) animation.Play();
                animation.Evaluate(0);
            }
            PlaceInFrontOf(camera, dormant);
            foreach (var renderer in dormant.GetComponentsInChildren<Renderer>(includeInactive: true))
                if (CopyOf(renderer) is { } copy) copies.Add(copy);
            // A collider of each kind the model has, out of every ray's reach, so that filing colliders in the
            // physics world runs here first; the model's own colliders stay with the dormant instance.
            foreach (var kind in dormant.GetComponentsInChildren<Collider>(includeInactive: true).Select(c => c.GetType()).Distinct().ToList())
            {
                if (kind != typeof(BoxCollider) && kind != typeof(SphereCollider)) continue;
                var holder = new SceneObject("(placement rehearsal) " + kind.Name) { Layer = Physics.IgnoreRaycastLayer };
                holder.Transform.Position = dormant.Transform.Position;
                holder.Transform.LocalScale = new Vector3(1e-6f);
                holder.AddComponent(kind);
                copies.Add(holder);
            }
            Rehearsed++;
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            // A rehearsal only readies what the real load will do; that load finds and logs any fault itself.
            Finish();
        }
    }

    /// <summary>Moves the instance to the middle of the camera's view at about half its height, so its triangles reach the screen.</summary>
    private static void PlaceInFrontOf(Camera camera, SceneObject root)
    {
        var renderers = root.GetComponentsInChildren<Renderer>(includeInactive: true);
        if (renderers.Count == 0) return;
        var bounds = renderers[0].WorldBounds;
        foreach (var renderer in renderers) bounds = bounds.Encapsulate(renderer.WorldBounds);
        float size = MathF.Max(bounds.Size.X, MathF.Max(bounds.Size.Y, bounds.Size.Z));
        float distance = MathF.Max(camera.NearClipPlane * 4, MathF.Min(camera.FarClipPlane * 0.1f, 10 * camera.NearClipPlane));
        float scale = size > 0 ? 0.5f * distance / size : 1;
        var eye = camera.Transform;
        root.Transform.LocalScale = new Vector3(scale);
        root.Transform.Rotation = eye.Rotation;
        root.Transform.Position = eye.Position + eye.Forward * distance - Vector3.Transform(bounds.Center * scale, eye.Rotation);
    }

    /// <summary>An active object drawing what <paramref name="renderer"/> draws, where it draws it, with engine components only.</summary>
    private static SceneObject? CopyOf(Renderer renderer)
    {
        Matrix4x4.Decompose(renderer.Transform.LocalToWorld, out var scale, out var rotation, out var position);
        var copy = new SceneObject("(placement rehearsal) " + renderer.SceneObject.Name);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        copy.Transform.LocalScale = scale;
        Renderer made;
        switch (renderer)
        {
            case MeshRenderer when renderer.GetComponent<MeshFilter>() is { SharedMesh: { } mesh }:
                copy.AddComponent<MeshFilter>().SharedMesh = mesh;
                made = copy.AddComponent<MeshRenderer>();
                break;
            case SkinnedMeshRenderer skinned when skinned.SharedMesh is not null:
                var skin = copy.AddComponent<SkinnedMeshRenderer>();
                skin.SharedMesh = skinned.SharedMesh;
                skin.Bones = skinned.Bones;
                skin.RootBone = skinned.RootBone;
                made = skin;
                break;
            case SpriteRenderer sprite when sprite.Sprite.IsAlive():
                var spriteCopy = copy.AddComponent<SpriteRenderer>();
                (spriteCopy.Sprite, spriteCopy.Color, spriteCopy.FlipX, spriteCopy.FlipY) = (sprite.Sprite, sprite.Color, sprite.FlipX, sprite.FlipY);
                made = spriteCopy;
                break;
            case LineRenderer line:
                var lineCopy = copy.AddComponent<LineRenderer>();
                (lineCopy.Loop, lineCopy.StartWidth, lineCopy.EndWidth, lineCopy.StartColor, lineCopy.EndColor) = (line.Loop, line.StartWidth, line.EndWidth, line.StartColor, line.EndColor);
                // A line is often filled by its content when it starts; until then the copy draws a short one of its own.
                lineCopy.UseWorldSpace = false;
                bool ownPoints = line.Positions.Count >= 2 && !line.UseWorldSpace;
                lineCopy.PositionCount = ownPoints ? line.PositionCount : 3;
                for (int i = 0; i < lineCopy.PositionCount; i++)
                    lineCopy.SetPosition(i, ownPoints ? line.GetPosition(i) : new Vector3(i == 1 ? 0.1f : 0, 0, i == 2 ? 0.1f : 0));
                made = lineCopy;
                break;
            default:
                EngineObject.DestroyImmediate(copy);
                return null;
        }
        made.SharedMaterials.AddRange(renderer.SharedMaterials);
        made.RehearsalOnly = true;
        // Content often makes a renderer's own material instances when it starts (to recolour or re-bind them);
        // the copy makes its own here, which the copy's end releases.
        _ = made.Materials;
        return copy;
    }

    private void Finish()
    {
        foreach (var copy in copies) EngineObject.DestroyImmediate(copy);
        copies.Clear();
        if (dormant is not null) EngineObject.DestroyImmediate(dormant);
        dormant = null;
        bundle?.ReleaseWhatThisOpenMade();
        bundle?.Unload(false);
        bundle = null;
    }
}
