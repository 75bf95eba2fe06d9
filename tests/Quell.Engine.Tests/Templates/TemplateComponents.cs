/*
 * Supplies the components, plain value types and asset source that the template tests work with.
 * Tests call TemplateTestSetup.Register first, so that the registry knows the component types by
 * the time a template names them. Everything, Ringed and Marked offer fields to be filled, Probe
 * reports what happens while an instance comes to life, and DictionaryAssets turns names into
 * assets and back.
 */
using System.Numerics;
using Quell.Engine.Templates;

namespace Quell.Engine.Tests.Templates;

public enum Mood
{
    Calm,
    Busy,
}

/// <summary>
/// The values are single bits, so Left and Right together are 3 and a field can hold both.
/// </summary>
[Flags]
public enum Sides
{
    None = 0,
    Left = 1,
    Right = 2,
}

/// <summary>
/// A plain class, not a component: it lives inside the component that holds it, alone or in a list.
/// </summary>
[Serializable]
public sealed class Tuning
{
    public float Speed = 1f;
    public string Label = "";
    public List<int> Steps = new();
}

/// <summary>A component with one field of every kind a template can hold.</summary>
public sealed class Everything : Component
{
    public int Count;
    public float Ratio;
    public double Precise;
    public byte Small;
    public long Big;
    public bool Flag;
    public string? Text;
    public Mood Mood;
    public Sides Sides;
    public Vector2 Flat;
    public Vector3 Point;
    public Vector4 Four;
    /// <summary>
    /// A default quaternion is all zeros, which is no rotation, so the field starts at the
    /// identity.
    /// </summary>
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public Color32 Tint32;
    public Rect Area;
    public float[] Weights = [];
    public List<string> Names = new();
    public List<Vector3> Path = new();
    public int? Maybe;
    public Tuning Tuning = new();
    public List<Tuning> Tunings = new();
    public SceneObject? Other;
    public Transform? OtherTransform;
    public Everything? Peer;
    public Camera? Eye;
    public List<Transform> Bones = new();
    public Texture2D? Picture;
    public Material? Look;
    [SceneField] private int hidden = 0;
    [NonSerialized] public int RuntimeOnly;
    public Dictionary<string, int> NotSaved = new();

    /// <summary>
    /// Lets tests read the private field.
    /// </summary>
    public int Hidden => hidden;
}

/// <summary>Records its life-cycle steps and what it could see when it was created.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Shared by every probe, so a test has to clear it before it counts on the content.
    /// </summary>
    public static readonly List<string> Log = new();
    public string Label = "";
    public string LookFor = "";
    [NonSerialized] public bool FoundOnCreate;

    protected override void OnCreated()
    {
        // Searches before logging, from within the created step, so FoundOnCreate tells whether
        // the named object could already be found then. An empty LookFor skips the search and
        // leaves it false.
        if (LookFor.Length > 0) FoundOnCreate = SceneObject.Find(LookFor) is not null;
        Log.Add($"{Label}:created");
    }

    protected override void OnEnabled() => Log.Add($"{Label}:enabled");

    protected override void OnStarted() => Log.Add($"{Label}:started");

    protected override void OnDestroyed() => Log.Add($"{Label}:destroyed");
}

/// <summary>
/// Refers to its own type, so values can form a chain of any length or close into a circle.
/// </summary>
[Serializable]
public sealed class Ring
{
    public Ring? Next;
}

public sealed class Ringed : Component
{
    public Ring? Ring;
}

public interface IMarked
{
}

public sealed class Marked : Component, IMarked
{
    /// <summary>
    /// Typed by an interface, so a reference has to be matched by what the component implements and
    /// not by its class.
    /// </summary>
    public IMarked? Partner;
}

internal static class TemplateTestSetup
{
    /// <summary>
    /// Test classes call this from their constructors, so it runs again for each test and the
    /// registry has to accept types it already knows.
    /// </summary>
    public static void Register()
    {
        EngineModule.Register();
        ComponentRegistry.Register(typeof(Everything));
        ComponentRegistry.Register(typeof(Probe));
        ComponentRegistry.Register(typeof(Marked));
        ComponentRegistry.Register(typeof(Ringed));
    }
}

/// <summary>An asset source over a dictionary, counting its look-ups.</summary>
internal sealed class DictionaryAssets : IAssetResolver, IAssetNamer
{
    public readonly Dictionary<string, Asset> Items = new(StringComparer.Ordinal);

    /// <summary>
    /// An unknown name and an asset of the wrong type both give null. Names compare exactly, upper
    /// and lower case included.
    /// </summary>
    public Asset? Resolve(string name, Type expectedType) => Items.TryGetValue(name, out var asset) && expectedType.IsInstanceOfType(asset) ? asset : null;

    /// <summary>
    /// Searches by identity, not by equality. If nothing matches, FirstOrDefault yields an empty
    /// pair, whose key is null.
    /// </summary>
    public string? NameOf(Asset asset) => Items.FirstOrDefault(p => ReferenceEquals(p.Value, asset)).Key;
}
