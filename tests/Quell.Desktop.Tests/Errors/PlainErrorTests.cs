/*
 * Starts the desktop program as a child process with arguments it cannot act on, and checks the
 * exit code and the printed text. Each case is written with placeholders such as {sample} and
 * {temp}; a local Fill turns them into real paths in both the arguments and the expected message,
 * so the two always agree. MakeBook prepares damaged copies of the sample book under a temporary
 * folder, which Dispose removes. One theory runs without a display, the other in a window on a
 * virtual screen.
 */
using Quell.Desktop.Tests.Support;

namespace Quell.Desktop.Tests.Errors;

/// <summary>
/// What a reader sees in the terminal when a run cannot do what was asked: one plain line that names the file
/// and what is wrong, no stack trace, and an exit code that says failure.
/// </summary>
public sealed class PlainErrorTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quell-errors-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Each row holds a label for failure messages, the arguments, the exit code and a part of the
    /// first error line. Code 1 goes with books, libraries and cameras that cannot be used, code 2
    /// with a missing script or an unknown option.
    /// </summary>
    public static TheoryData<string, string[], int, string> Cases => new()
    {
        { "a wrong book name", ["{sample}", "wrongname", "--headless", "--frames", "3"], 1, "has no catalogue: {sample}/wrongname.json does not exist" },
        { "a book folder that does not exist", ["{temp}/nowhere", "--headless"], 1, "\"{temp}/nowhere\" does not exist" },
        { "a catalogue that is not JSON", ["{broken}", "--headless"], 1, "{broken}/sample_book.json cannot be read" },
        { "a book without its dataset", ["{nodataset}", "--headless"], 1, "has no page dataset: {nodataset}/sample_book.xml" },
        { "a library without books", ["--library", "{temp}/empty", "--headless"], 1, "holds no book" },
        { "a webcam that is not there", ["{sample}", "--headless", "--camera", "webcam:63"], 1, "The webcam cannot be used: no webcam: /dev/video63 does not exist." },
        { "a camera video that is not there", ["{sample}", "--headless", "--camera", "{temp}/clip.mp4"], 1, "{temp}/clip.mp4 does not exist" },
        { "an input script that is not there", ["{sample}", "--headless", "--script", "{temp}/run.txt"], 2, "{temp}/run.txt" },
        { "an option the program does not know", ["--colour"], 2, "unknown option \"--colour\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_run_that_cannot_start_says_why_in_one_line_and_fails(string what, string[] arguments, int exitCode, string expected)
    {
        string broken = MakeBook("broken", catalogue: "[ {\"TrackImg\": ");
        string noDataset = MakeBook("nodataset", removeDataset: true);
        Directory.CreateDirectory(Path.Combine(folder, "empty"));
        // Unfilled placeholders would reach the program as literal text, so a new one in Cases
        // needs its own Replace here. For example, "{temp}/nowhere" becomes a path under the
        // test's folder that nothing creates.
        string Fill(string text) => text.Replace("{sample}", Repository.SampleBook).Replace("{temp}", folder).Replace("{broken}", broken).Replace("{nodataset}", noDataset);

        var run = DesktopProcess.Run(TimeSpan.FromMinutes(3), arguments.Select(Fill).ToArray());

        Assert.True(exitCode == run.ExitCode, $"{what}: exit code {run.ExitCode}, expected {exitCode}; it said: {run.Errors}");
        var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(Fill(expected), lines[0]);
        Assert.True(lines.Length <= 2, $"{what}: more than a line or two on the terminal:\n{run.Errors}");
        // Stack trace lines begin with three spaces and "at", so this catches a trace on either
        // stream.
        Assert.DoesNotContain("   at ", run.Errors + run.Output);
        Assert.DoesNotContain("Exception", run.Errors + run.Output);
    }

    public static TheoryData<string, string[], string> WindowCases => new()
    {
        { "a wrong book name", ["{sample}", "wrongname"], "has no catalogue: {sample}/wrongname.json does not exist" },
        { "a book folder without its catalogue", ["{nocatalogue}"], "has no catalogue: {nocatalogue}/nocatalogue.json does not exist" },
    };

    [Theory]
    [MemberData(nameof(WindowCases))]
    public void In_a_window_a_book_that_cannot_open_is_said_in_a_line_and_the_run_fails(string what, string[] arguments, string expected)
    {
        string noCatalogue = MakeBook("nocatalogue");
        // The copy keeps the name sample_book.json for its catalogue. Once that is gone, the
        // expected message names a catalogue called after the folder, nocatalogue.json.
        File.Delete(Path.Combine(noCatalogue, "sample_book.json"));
        string Fill(string text) => text.Replace("{sample}", Repository.SampleBook).Replace("{nocatalogue}", noCatalogue);
        using var screen = Quell.Backend.Raylib.Window.VirtualScreen.ForChildPrograms();

        // Passing a display picks the overload that sets DISPLAY for the child; the one used in
        // the test above removes it.
        var run = DesktopProcess.Run(screen.Display!, TimeSpan.FromMinutes(3), [.. arguments.Select(Fill), "--frames", "600"]);

        Assert.True(run.ExitCode == 1, $"{what}: exit code {run.ExitCode}, expected 1; it said: {run.Errors}");
        // Unlike the run without a display, the message may stand on any error line here, not just
        // the first.
        Assert.Contains(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), line => line.Contains(Fill(expected), StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", run.Errors + run.Output);
        Assert.DoesNotContain("Exception", run.Errors + run.Output);
    }

    private string MakeBook(string name, string? catalogue = null, bool removeDataset = false)
    {
        string book = Path.Combine(folder, name);
        // A folder that already exists is returned as it is, so the other arguments take effect
        // only on the first call for a name.
        if (Directory.Exists(book)) return book;
        Repository.CopySampleBook(book);
        if (catalogue is not null) File.WriteAllText(Path.Combine(book, "sample_book.json"), catalogue);
        if (removeDataset) File.Delete(Path.Combine(book, "sample_book.xml"));
        return book;
    }
}
