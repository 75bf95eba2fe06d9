using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace Quell.Benchmarks.FirstSight;

/// <summary>
/// What the runtime does for the first time on the main thread while it is on: methods it binds or compiles and
/// types it loads, from the runtime's own events. It costs time itself, so the first-sight figures are not taken
/// with it; <c>firstsight --first-runs</c> lists it for the warm placing frame of each model instead.
/// </summary>
internal sealed partial class FirstRuns : EventListener
{
    // The runtime's event keywords: compiling, type loads, ahead-of-time code looked up for a method.
    private const EventKeywords Jit = (EventKeywords)0x10, TypeDiagnostic = (EventKeywords)0x8000000000, CompilationDiagnostic = (EventKeywords)0x2000000000;

    private readonly List<string> seen = new();
    private long thread = -1;
    private DateTime from = DateTime.MaxValue, to = DateTime.MaxValue;

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int CurrentThread();

    /// <summary>Starts listing what the calling thread does for the first time.</summary>
    public void Start()
    {
        thread = CurrentThread();
        from = DateTime.UtcNow;
    }

    /// <summary>Stops listing; the runtime hands its events over a moment later, so this waits for them.</summary>
    public IReadOnlyList<string> Stop()
    {
        to = DateTime.UtcNow;
        Thread.Sleep(300);
        lock (seen) return seen.ToList();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, Jit | TypeDiagnostic | CompilationDiagnostic);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.TimeStamp < from || e.TimeStamp > to || e.OSThreadId != thread || e.Payload is null || e.PayloadNames is null) return;
        string? What(string name) => e.PayloadNames.IndexOf(name) is int i and >= 0 ? e.Payload[i]?.ToString() : null;
        string? line = e.EventName switch
        {
            "R2RGetEntryPoint" => $"bound    {What("MethodNamespace")}.{What("MethodName")}",
            "MethodJittingStarted_V1" => $"compiled {What("MethodNamespace")}.{What("MethodName")}",
            "TypeLoadStop" => $"loaded   {What("TypeName")}",
            _ => null,
        };
        if (line is not null) lock (seen) seen.Add(line);
    }
}
