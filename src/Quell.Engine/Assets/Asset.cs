namespace Quell.Engine;

/// <summary>
/// Data the scene references by identity: textures, sprites, materials, meshes, clips. Assets are plain
/// data and usable headless; a backend that uploads one to the GPU keeps its own handle and frees it
/// when <see cref="Released"/> fires. <see cref="Revision"/> grows with every change of the content.
/// </summary>
public abstract class Asset : EngineObject
{
    private static long liveCount;

    protected Asset() => Interlocked.Increment(ref liveCount);

    /// <summary>Assets made and not yet released, process-wide (for leak checks).</summary>
    public static long LiveCount => Interlocked.Read(ref liveCount);

    public int Revision { get; private set; }

    /// <summary>Raised once when the asset is destroyed; GPU backends free their copies here.</summary>
    public event Action<Asset>? Released;

    /// <summary>Marks the content changed so that backends upload it again.</summary>
    public void MarkChanged() => Revision++;

    internal override void DestroyNow()
    {
        if (Destroyed) return;
        Destroyed = true;
        Interlocked.Decrement(ref liveCount);
        OnReleased();
        Released?.Invoke(this);
        Released = null;
    }

    /// <summary>Frees what the asset holds itself.</summary>
    protected virtual void OnReleased() { }
}
