using System.Reflection;

namespace Quell.Benchmarks;

/// <summary>
/// Runs one benchmark group by name: each group is a class named "&lt;Group&gt;Benchmark" in this assembly
/// with a static <c>int Run(string[] args)</c>. Every group prints its figures beside the plain approach
/// it is measured against.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var groups = typeof(Program).Assembly.GetTypes()
            .Where(t => t.Name.EndsWith("Benchmark", StringComparison.Ordinal) && t.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, [typeof(string[])]) is not null)
            .ToDictionary(t => t.Name[..^"Benchmark".Length].ToLowerInvariant(), t => t);
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: quell-bench <group> [options]   (or 'all')");
            Console.WriteLine("groups: " + string.Join(", ", groups.Keys.Order()));
            return args.Length == 0 ? 2 : 0;
        }
        var selected = args[0] == "all" ? groups.Keys.Order().ToList() : [args[0].ToLowerInvariant()];
        int status = 0;
        foreach (var name in selected)
        {
            if (!groups.TryGetValue(name, out var type))
            {
                Console.Error.WriteLine($"unknown benchmark group \"{name}\"; groups: {string.Join(", ", groups.Keys.Order())}");
                return 2;
            }
            Console.WriteLine($"== {name}");
            var run = type.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, [typeof(string[])])!;
            status |= (int)run.Invoke(null, [args.Skip(1).ToArray()])!;
        }
        return status;
    }
}
