namespace Quell.Engine.Tests.Scene;

/// <summary>A component that writes each of its life-cycle steps into a shared story, with its label.</summary>
public sealed class StepRecorder : Component
{
    public static readonly List<string> Story = new();

    /// <summary>The label the next recorder is made with, so that its created step already carries it.</summary>
    public static string NextLabel = "";

    public string Label = NextLabel;
    public Action<StepRecorder>? WhenCreated;
    public Action<StepRecorder>? WhenStarted;
    public Action<StepRecorder>? WhenUpdated;

    protected override void OnCreated()
    {
        Story.Add($"{Label}:created");
        WhenCreated?.Invoke(this);
    }

    protected override void OnEnabled() => Story.Add($"{Label}:enabled");

    protected override void OnStarted()
    {
        Story.Add($"{Label}:started");
        WhenStarted?.Invoke(this);
    }

    protected override void OnUpdate()
    {
        Story.Add($"{Label}:update");
        WhenUpdated?.Invoke(this);
    }

    protected override void OnDisabled() => Story.Add($"{Label}:disabled");

    protected override void OnDestroyed() => Story.Add($"{Label}:destroyed");
}

internal static class Stage
{
    /// <summary>A new current scene with a fixed step of 0.1 s and an empty story.</summary>
    public static Quell.Engine.Scene New()
    {
        var scene = new Quell.Engine.Scene();
        scene.Clock.FixedStep = 0.1;
        StepRecorder.Story.Clear();
        return scene;
    }

    public static StepRecorder Record(this SceneObject target, string label)
    {
        StepRecorder.NextLabel = label;
        try
        {
            return target.AddComponent<StepRecorder>();
        }
        finally
        {
            StepRecorder.NextLabel = "";
        }
    }
}
