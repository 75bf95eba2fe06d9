using Quell.Benchmarks.Fuzz;
using Quell.Engine;

namespace Quell.Viewer.Tests.Fuzz;

/// <summary>The seeded fuzz of every outside-input reader at a size that runs in seconds; "quell-bench fuzz" runs it long.</summary>
public sealed class ReaderFuzzTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_reader_accepts_or_refuses_mutated_input_its_documented_way(int seed)
    {
        EngineLog.SetConsole(false);
        var scratch = Directory.CreateTempSubdirectory("quell-fuzz-test-").FullName;
        try
        {
            using var log = new CaptureLogSink();
            var results = ReaderFuzz.Run(seed, cases: 300, scratch);
            Assert.Equal(ReaderFuzz.Readers, results.Select(r => r.Reader));
            Assert.Empty(results.SelectMany(r => r.Faults));
            // The mutations reach both sides of every reader, and more than its first check: a reader that refuses
            // everything at the first byte, or whose mutations all stop at one syntax error, fails here.
            Assert.All(results, r => Assert.True(r.Refused > 0 && r.Accepted > 0, $"{r.Reader}: {r.Accepted} accepted, {r.Refused} refused"));
            Assert.All(results, r => Assert.True(r.Reasons >= 8, $"{r.Reader}: only {r.Reasons} distinct refusal reasons: {string.Join(" | ", r.ReasonCounts.Select(c => c.Reason))}"));
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }
}
