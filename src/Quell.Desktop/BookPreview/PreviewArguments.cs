/*
 * Turns the words after the flag into a PreviewOptions in one pass from left to right, stopping at
 * the first mistake. Only the form of the words is checked here; PreviewProgram.Run looks whether
 * the folder exists, and PreviewSession looks the page up once the book is open. Options may come
 * in any order around the one folder, and a repeated option keeps its last value.
 */
using System.Globalization;

namespace Quell.Desktop.BookPreview;

/// <summary>The command line of a preview: <c>Quell.Desktop --preview BOOK [--page N|NAME] [--name NAME] [--size WxH] [--headless --frames N]</c>.</summary>
public static class PreviewArguments
{
    public const string Flag = "--preview";

    public const string Usage = """
        usage: quell-tools preview <book folder> [--page N|NAME] [--name NAME] [--size WxH] [--headless --frames N]

        Opens the viewer on the book with the virtual camera above page N (its number from 1 in the dataset,
        or its target name; default: the first page with content) and the vision tracker, as a reader's
        camera would see it. Whenever a file of the folder changes (a bundle packed again, a picture
        replaced, a page added), the book is opened again above the page the camera looks at, so the change
        shows within a second of saving. Keys 1-9 and Left/Right move the camera between pages, Up/Down
        nearer and farther; H shows the help. --headless runs without a window for N frames (default 300).
        """;

    /// <summary>Reads the arguments after the flag; false with a message naming what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out PreviewOptions? options, out string error)
    {
        // On a false return options stays null and error holds the message; only the end of the
        // method sets options.
        options = null;
        error = "";
        string? folder = null, page = null, name = null;
        int width = 1280, height = 720;
        int? frames = null;
        bool headless = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // The pattern's "or" binds before &&, so this reads: one of the four, and nothing
            // after it. That keeps each args[++i] below in range. The next word is taken whatever
            // it looks like: "--page --headless" asks for a page named "--headless".
            if (arg is "--page" or "--name" or "--size" or "--frames" && i + 1 >= args.Count)
            {
                error = $"{arg} needs a value";
                return false;
            }
            switch (arg)
            {
                case "--page": page = args[++i]; break;
                case "--name": name = args[++i]; break;
                case "--headless": headless = true; break;
                case "--frames":
                    // NumberStyles.None takes digits only, so "+5", "-5" and "5 " fail in the
                    // parse and "0" fails the test after it. The index has already moved on, so
                    // args[i] in the message is the value.
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count <= 0)
                    {
                        error = $"--frames needs a whole number above 0, not \"{args[i]}\"";
                        return false;
                    }
                    frames = count;
                    break;
                case "--size":
                    // Only a small x separates: "1920x1080" gives 1920 and 1080, while "1920X1080"
                    // stays one part and is refused.
                    var parts = args[++i].Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
                        || width < 160 || height < 120 || width > 7680 || height > 4320)
                    {
                        error = $"--size needs WIDTHxHEIGHT in pixels (160x120 to 7680x4320), not \"{args[i]}\"";
                        return false;
                    }
                    break;
                default:
                    // A second folder and an unknown option both end here; a folder whose name
                    // starts with a dash can be given as "./-name".
                    if (folder is not null || arg.StartsWith('-'))
                    {
                        error = $"unexpected argument \"{arg}\"";
                        return false;
                    }
                    folder = arg;
                    break;
            }
        }
        if (folder is null)
        {
            error = "give the book folder";
            return false;
        }
        // Without --frames a headless run gets 300 and a windowed one null, which means no limit;
        // a given count also ends a windowed run.
        options = new PreviewOptions { BookFolder = folder, BookName = name, Page = page, Width = width, Height = height, Headless = headless, Frames = frames ?? (headless ? 300 : null) };
        return true;
    }
}
