using System.Text.Json;

namespace Quell.Engine.Animation;

/// <summary>
/// The state machines of an animator: its parameters and layers, read from our JSON controller format
/// (docs/animator-controller-format.md). States name their clips; an <see cref="Animator"/> resolves the
/// names among its own clips, then through <see cref="ClipResolver"/> (set by whoever loaded the controller,
/// for example a content bundle resolving names among its assets).
/// </summary>
/// <remarks>
/// Reading is forgiving of bad content: a transition, condition or default that names a missing state or
/// parameter gives one error naming the file and the name and is left out; the rest of the controller loads.
/// Text that is not a controller at all gives one error and no controller.
/// </remarks>
public sealed class AnimatorController : Asset
{
    /// <summary>Largest controller text accepted, in characters.</summary>
    public const int MaxTextLength = 4 << 20;

    /// <summary>Largest number of parameters, layers, states per layer or transitions per layer accepted.</summary>
    public const int MaxItems = 4096;

    public AnimatorController(string sourceName, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorLayer> layers)
    {
        SourceName = sourceName;
        Name = sourceName;
        Parameters = parameters;
        Layers = layers;
    }

    /// <summary>The file (or bundle entry) the controller came from, used in error lines.</summary>
    public string SourceName { get; }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    public IReadOnlyList<AnimatorLayer> Layers { get; }

    /// <summary>Finds clips by name for states whose clip the animator does not hold itself.</summary>
    public Func<string, AnimationClip?>? ClipResolver { get; set; }

    /// <summary>The index of the parameter called <paramref name="name"/>, -1 when there is none.</summary>
    public int FindParameter(string name)
    {
        for (int i = 0; i < Parameters.Count; i++)
            if (Parameters[i].Name == name) return i;
        return -1;
    }

    /// <summary>Reads a controller file; null (with one error line) when it cannot be read or is no controller.</summary>
    public static AnimatorController? Load(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                EngineLog.Error($"{path}: animator controller file not found");
                return null;
            }
            if (info.Length > MaxTextLength)
            {
                EngineLog.Error($"{path}: animator controller is larger than {MaxTextLength} bytes");
                return null;
            }
            return FromJson(File.ReadAllText(path), path);
        }
        catch (IOException error)
        {
            EngineLog.Error($"{path}: animator controller cannot be read: {error.Message}");
            return null;
        }
        catch (UnauthorizedAccessException error)
        {
            EngineLog.Error($"{path}: animator controller cannot be read: {error.Message}");
            return null;
        }
    }

    /// <summary>Reads a controller from JSON text; <paramref name="sourceName"/> names it in error lines.</summary>
    public static AnimatorController? FromJson(string json, string sourceName)
    {
        if (json.Length > MaxTextLength)
        {
            EngineLog.Error($"{sourceName}: animator controller is larger than {MaxTextLength} characters");
            return null;
        }
        ControllerFile? file;
        try
        {
            file = JsonSerializer.Deserialize<ControllerFile>(json, ControllerFile.Options);
        }
        catch (JsonException error)
        {
            EngineLog.Error($"{sourceName}: not an animator controller ({error.Message})");
            return null;
        }
        if (file is null || file.Layers is null || file.Layers.Count == 0)
        {
            EngineLog.Error($"{sourceName}: animator controller has no layers");
            return null;
        }
        return new ControllerReader(sourceName).Read(file);
    }

    public override string ToString() => $"AnimatorController \"{SourceName}\"";
}
