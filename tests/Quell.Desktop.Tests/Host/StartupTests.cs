using System.Diagnostics;
using Quell.Desktop.Tests.Support;

namespace Quell.Desktop.Tests.Host;

/// <summary>
/// The desktop program's start on a book, in a window on a virtual screen of its own: the window's first frame
/// comes before the book opens, the work prepared on workers meanwhile (native libraries, component classes, the
/// viewer's scene file, fonts) finishes without falling back to the main thread, and the run says where its time
/// and memory went.
/// </summary>
public sealed class StartupTests
{
    [Fact]
    public async Task A_named_book_opens_after_the_first_frame_and_the_start_up_work_done_meanwhile_completes()
    {
        using var screen = PrivateScreen.Start();
        string state = Path.Combine(UserFoldersForTests.Root, "state-startup");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { Repository.DesktopProgram, Repository.SampleBook, "--frames", "30", "--frame-times" }) info.ArgumentList.Add(argument);
        info.Environment["DISPLAY"] = screen.Display;
        info.Environment["XDG_STATE_HOME"] = state;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(3)), "the program did not end");
        string printed = await output, complaints = await errors;
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {complaints}");

        var lines = printed.Split('\n');
        string timeline = lines.Single(l => l.StartsWith("start-up: ", StringComparison.Ordinal));
        int At(string moment)
        {
            var match = System.Text.RegularExpressions.Regex.Match(timeline, System.Text.RegularExpressions.Regex.Escape(moment) + @" (\d+) ms");
            Assert.True(match.Success, $"\"{moment}\" is not in: {timeline}");
            return int.Parse(match.Groups[1].Value);
        }
        Assert.True(At("window open") <= At("first frame") && At("first frame") <= At("book opened") && At("book opened") <= At("book shown"), timeline);
        Assert.True(At("warm-up done") > 0, timeline);
        Assert.Contains(lines, l => l.StartsWith("memory: managed heap ", StringComparison.Ordinal) && l.Contains("native heap", StringComparison.Ordinal));
        string log = File.ReadAllText(Path.Combine(state, "quell", "quell.log"));
        Assert.DoesNotContain("warm-up stopped early", log);
    }

    /// <summary>An Xvfb display for one child process only (this process's own DISPLAY is left alone).</summary>
    private sealed class PrivateScreen : IDisposable
    {
        private readonly Process xvfb;

        private PrivateScreen(Process xvfb, string display)
        {
            this.xvfb = xvfb;
            Display = display;
        }

        public string Display { get; }

        public static PrivateScreen Start()
        {
            var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) info.ArgumentList.Add(argument);
            var xvfb = Process.Start(info)!;
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            var line = xvfb.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int display))
            {
                xvfb.Kill();
                xvfb.Dispose();
                throw new InvalidOperationException("Xvfb did not report its display number");
            }
            return new PrivateScreen(xvfb, $":{display}");
        }

        public void Dispose()
        {
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.WaitForExit();
            xvfb.Dispose();
        }
    }
}
