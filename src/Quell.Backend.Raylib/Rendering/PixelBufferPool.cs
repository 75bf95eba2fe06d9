namespace Quell.Backend.Raylib.Rendering;

/// <summary>
/// Screen-sized pixel buffers for read-backs into textures that have none yet (snapshots): a buffer lent to
/// a texture comes back when the texture is released, so repeated captures of one size reuse one buffer
/// instead of allocating megabytes each time. At most <see cref="MaxKept"/> buffers are kept.
/// </summary>
internal sealed class PixelBufferPool
{
    public const int MaxKept = 2;

    private readonly List<byte[]> spare = new();
    private readonly object gate = new();

    public byte[] Rent(int length)
    {
        lock (gate)
        {
            for (int i = 0; i < spare.Count; i++)
            {
                if (spare[i].Length != length) continue;
                var found = spare[i];
                spare.RemoveAt(i);
                return found;
            }
        }
        return new byte[length];
    }

    // Released textures may come back on any thread (a bundle's worker, the finaliser of a test), hence the lock.
    public void Return(byte[] buffer)
    {
        lock (gate)
        {
            if (spare.Count >= MaxKept) spare.RemoveAt(0);
            spare.Add(buffer);
        }
    }

    public int KeptCount
    {
        get { lock (gate) return spare.Count; }
    }
}
