using Quell.Engine;

namespace Quell.Viewer.Tests.Support;

public static class Frames
{
    /// <summary>Steps <paramref name="scene"/> until <paramref name="done"/> holds (work off the main thread, such as picture decoding, finishes in its own time); fails after 10 s.</summary>
    public static void StepUntil(this Quell.Engine.Scene scene, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"gave up waiting for {what}");
            scene.Step();
            Thread.Sleep(1);
        }
    }
}
