namespace Quell.Engine;

/// <summary>
/// The components that receive one per-frame step, in the order they joined. Only started components join
/// (the scene adds a component once its start step has run), so the walk needs no per-component test beyond
/// the holes. Removal leaves a hole that the next pass compacts, so components may join and leave while the
/// list is being walked; those added during a pass wait for the next one.
/// </summary>
internal sealed class ComponentList(bool late)
{
    private Component?[] items = new Component?[64];
    private int count;
    private int holes;
    private bool walking;
    private int cursor;

    public int Count => count - holes;

    public void Add(Component component)
    {
        if ((late ? component.lateUpdateSlot : component.updateSlot) >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        SetSlot(component, count);
        items[count++] = component;
    }

    public void Remove(Component component)
    {
        int slot = late ? component.lateUpdateSlot : component.updateSlot;
        if (slot < 0) return;
        items[slot] = null;
        SetSlot(component, -1);
        holes++;
    }

    public void Walk()
    {
        int end = count;
        walking = true;
        try
        {
            // A component whose step throws is reported and the walk goes on with the next one, so one faulty
            // behaviour does not stop the rest of the scene (or the program). The try sits outside the loops,
            // which stay as tight as without it, and is only re-entered after a failure.
            int next = 0;
            while (next < end)
            {
                try
                {
                    next = late ? WalkLate(next, end) : WalkUpdates(next, end);
                }
                catch (Exception error) when (error is not OutOfMemoryException)
                {
                    StepFailures.Report(items[cursor], late ? "late update" : "update", error);
                    next = cursor + 1;
                }
            }
        }
        finally
        {
            walking = false;
        }
        if (holes > 0) Compact();
    }

    // Two loops rather than one test of "late" per component: this is the hottest loop of a frame. Each returns
    // the end, and leaves a failure to its caller with the failing slot in the cursor.
    private int WalkUpdates(int from, int end)
    {
        var span = new ReadOnlySpan<Component?>(items, 0, end);
        for (cursor = from; cursor < end; cursor++) span[cursor]?.RunUpdate();
        return end;
    }

    private int WalkLate(int from, int end)
    {
        var span = new ReadOnlySpan<Component?>(items, 0, end);
        for (cursor = from; cursor < end; cursor++) span[cursor]?.RunLateUpdate();
        return end;
    }

    private void Compact()
    {
        if (walking) return;
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            var component = items[read];
            if (component is null) continue;
            items[write] = component;
            SetSlot(component, write);
            write++;
        }
        Array.Clear(items, write, count - write);
        count = write;
        holes = 0;
    }

    private void SetSlot(Component component, int slot)
    {
        if (late) component.lateUpdateSlot = slot;
        else component.updateSlot = slot;
    }
}
