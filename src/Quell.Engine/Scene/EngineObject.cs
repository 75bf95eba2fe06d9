namespace Quell.Engine;

/// <summary>
/// Base of everything the scene can own or reference by identity: scene objects, components and assets.
/// An object that has been destroyed stays reachable through old references but reads as gone:
/// <see cref="EngineObjectExtensions.IsAlive"/> is the one way to ask, and it accepts null.
/// </summary>
public abstract class EngineObject
{
    private string name = "";

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    internal bool Destroyed { get; set; }

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delaySeconds"/> of game time).</summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        if (!target.IsAlive()) return;
        Scene.Current.ScheduleDestroy(target, delaySeconds);
    }

    /// <summary>Destroys the object now, in the middle of the frame. Prefer <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (!target.IsAlive()) return;
        target.DestroyNow();
    }

    /// <summary>Tears the object down; called once, by the scene's destruction pass or by <see cref="DestroyImmediate"/>.</summary>
    internal abstract void DestroyNow();

    public override string ToString() => $"{GetType().Name} \"{Name}\"";
}

public static class EngineObjectExtensions
{
    /// <summary>True while the object exists: not null and not destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? target)
        => target is not null && !target.Destroyed;
}
