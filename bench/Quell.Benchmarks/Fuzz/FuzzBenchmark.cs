using System.Diagnostics;
using System.Globalization;

namespace Quell.Benchmarks.Fuzz;

/// <summary>
/// The long run of the reader fuzz: "fuzz [--seed N] [--cases N] [--reasons N]" (default seed 1, 20,000 cases
/// per reader; --reasons lists each reader's N most common refusal reasons; --write READER CASE FILE writes
/// one case's input to a file instead of running; --reader NAME, repeatable, runs only those readers).
/// Prints, per reader, the cases, how many were accepted and refused, how many distinct refusal reasons the
/// mutations reached, and every fault with its seed and case.
/// Not a speed figure: there is no baseline to compare with, only faults to find. Exit code 1 when any fault.
/// </summary>
public static class FuzzBenchmark
{
    public static int Run(string[] args)
    {
        int seed = 1, cases = 20_000, reasons = 0;
        List<string>? only = null;
        // "fuzz --seed N --write READER CASE FILE" writes one case's input, to reproduce a fault.
        int write = Array.IndexOf(args, "--write");
        if (write >= 0 && write + 3 < args.Length)
        {
            int at = Array.IndexOf(args, "--seed");
            if (at >= 0 && at + 1 < args.Length) seed = int.Parse(args[at + 1], CultureInfo.InvariantCulture);
            File.WriteAllBytes(args[write + 3], ReaderFuzz.CaseInput(seed, args[write + 1], int.Parse(args[write + 2], CultureInfo.InvariantCulture)));
            Console.WriteLine($"{args[write + 1]} case {args[write + 2]} (seed {seed}) written to {args[write + 3]}");
            return 0;
        }
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--seed") seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--cases") cases = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--reasons") reasons = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--reader") (only ??= []).Add(args[i + 1]);
        }
        Quell.Engine.EngineLog.SetConsole(false);
        var scratch = Directory.CreateTempSubdirectory("quell-fuzz-").FullName;
        try
        {
            var clock = Stopwatch.StartNew();
            var results = ReaderFuzz.Run(seed, cases, scratch, only);
            Console.WriteLine($"reader fuzz, seed {seed}, {cases} cases per reader, {clock.Elapsed.TotalSeconds:0.0} s (no baseline: a fault count, not a speed figure)");
            Console.WriteLine($"{"reader",-14}{"cases",8}{"accepted",10}{"refused",10}{"reasons",9}{"faults",8}");
            foreach (var r in results) Console.WriteLine($"{r.Reader,-14}{r.Cases,8}{r.Accepted,10}{r.Refused,10}{r.Reasons,9}{r.Faults.Count,8}");
            Console.WriteLine($"(reasons: distinct refusal reasons, numbers and names left out; a fault is an exception of another kind, an unexpected-fault refusal, more than {ReaderFuzz.MaxCaseBytes >> 20} MB or {ReaderFuzz.SlowCaseSeconds:0} s for one case, or a case that never returns)");
            foreach (var r in results.Where(_ => reasons > 0))
            {
                Console.WriteLine($"{r.Reader}: the {Math.Min(reasons, r.ReasonCounts.Count)} most common refusal reasons of {r.ReasonCounts.Count}");
                foreach (var (reason, count) in r.ReasonCounts.Take(reasons)) Console.WriteLine($"  {count,7}  {reason}");
            }
            foreach (var fault in results.SelectMany(r => r.Faults)) Console.WriteLine("fault: " + fault);
            return results.Any(r => r.Faults.Count > 0) ? 1 : 0;
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }
}
