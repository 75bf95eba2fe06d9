/*
 * Starts the tool's dll under dotnet, collects both output streams and returns them with the exit
 * code. Words cuts a command line from the docs into arguments for Run; its first word, the tool's
 * name, must be dropped by the caller, because Run supplies the program itself. No shell takes
 * part, so variables, wildcards and pipes are not expanded.
 */
using System.Diagnostics;
using System.Text;

namespace Quell.Content.Tests;

/// <summary>Runs the authoring tool as its own process in a working folder, as a content maker's shell does.</summary>
public static class ToolProcess
{
    /// <summary>
    /// The dll is expected beside the running tests, so the build has to place it in their output
    /// folder.
    /// </summary>
    public static string ToolDll => Path.Combine(AppContext.BaseDirectory, "Quell.Tools.dll");

    /// <summary>
    /// Throws TimeoutException when the tool does not end in time, so a result that is returned
    /// always belongs to a finished process.
    /// </summary>
    public static (int Code, string Output, string Error) Run(string workingFolder, IEnumerable<string> args, int timeoutSeconds = 120)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ToolDll);
        // ArgumentList passes each word as one argument, blanks included, with no quoting needed
        // here.
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        var error = new StringBuilder();
        // Both streams are read in the background while the process runs; otherwise a full pipe
        // could block the tool while this method waits for it. Null data marks the end of a
        // stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (error) error.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            // dotnet may have started further processes, so the whole tree is ended before the
            // exception is thrown.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"quell-tools {string.Join(' ', args)} did not finish within {timeoutSeconds} s");
        }
        // The wait with a timeout can return before the last lines have been delivered; this one
        // also waits for both streams to end.
        process.WaitForExit();
        return (process.ExitCode, output.ToString(), error.ToString());
    }

    /// <summary>Splits a shell command line into words: blanks separate, '…' and "…" quote, # starts a comment.</summary>
    public static List<string> Words(string line)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        // Kept apart from the word's length so that a quoted empty word, '', still counts as an
        // argument.
        bool inWord = false;
        char quote = '\0';
        foreach (char c in line)
        {
            if (quote != '\0')
            {
                // Only the same kind of quote closes, so "it's" gives it's; a backslash has no
                // special meaning.
                if (c == quote) quote = '\0';
                else word.Append(c);
                continue;
            }
            if (c is '"' or '\'')
            {
                quote = c;
                inWord = true;
                continue;
            }
            // A # starts a comment only between words: a#b stays one word.
            if (c == '#' && !inWord) break;
            if (char.IsWhiteSpace(c))
            {
                if (inWord) words.Add(word.ToString());
                word.Clear();
                inWord = false;
                continue;
            }
            word.Append(c);
            inWord = true;
        }
        // The last word has no blank after it to end it, so it is added here.
        if (inWord) words.Add(word.ToString());
        return words;
    }
}
