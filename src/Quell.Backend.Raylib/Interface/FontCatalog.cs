using System.Runtime.InteropServices;

namespace Quell.Backend.Raylib.Interface;

/// <summary>
/// fontconfig's own answers, asked in the process through its C library: the file that best matches a pattern
/// (what <c>fc-match</c> prints) and the files of every font that matches one (what <c>fc-list</c> prints). The
/// questions go to a configuration of their own, made and freed per call, so nothing else in the process that
/// uses fontconfig sees a change. Null when the library is not installed.
/// </summary>
internal static partial class FontCatalog
{
    private const string Library = "libfontconfig.so.1";
    private const int MatchPattern = 0;
    private const int ResultMatch = 0;

    /// <summary>The file of the best match for <paramref name="pattern"/>, "" when there is none; null without fontconfig.</summary>
    public static string? BestMatch(string pattern) => Ask(config =>
    {
        var query = FcNameParse(pattern);
        if (query == 0) return "";
        try
        {
            FcConfigSubstitute(config, query, MatchPattern);
            FcDefaultSubstitute(query);
            var match = FcFontMatch(config, query, out _);
            if (match == 0) return "";
            try
            {
                return FileOf(match) ?? "";
            }
            finally
            {
                FcPatternDestroy(match);
            }
        }
        finally
        {
            FcPatternDestroy(query);
        }
    });

    /// <summary>The files of every font matching <paramref name="pattern"/>, in no particular order; null without fontconfig.</summary>
    public static IReadOnlyList<string>? FilesMatching(string pattern) => Ask<IReadOnlyList<string>>(config =>
    {
        var query = FcNameParse(pattern);
        if (query == 0) return [];
        var fields = FcObjectSetCreate();
        try
        {
            FcObjectSetAdd(fields, "file");
            var set = FcFontList(config, query, fields);
            if (set == 0) return [];
            try
            {
                var files = new List<string>();
                var fonts = Marshal.PtrToStructure<FontSet>(set);
                for (int i = 0; i < fonts.Count; i++)
                    if (FileOf(Marshal.ReadIntPtr(fonts.Fonts, i * IntPtr.Size)) is { } file) files.Add(file);
                return files;
            }
            finally
            {
                FcFontSetDestroy(set);
            }
        }
        finally
        {
            FcObjectSetDestroy(fields);
            FcPatternDestroy(query);
        }
    });

    private static T? Ask<T>(Func<nint, T> question) where T : class
    {
        nint config;
        try
        {
            config = FcInitLoadConfigAndFonts();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        if (config == 0) return null;
        try
        {
            return question(config);
        }
        finally
        {
            FcConfigDestroy(config);
        }
    }

    private static string? FileOf(nint pattern)
        => FcPatternGetString(pattern, "file", 0, out var file) == ResultMatch && file != 0 ? Marshal.PtrToStringUTF8(file) : null;

    [StructLayout(LayoutKind.Sequential)]
    private struct FontSet
    {
        public int Count;
        public int Size;
        public nint Fonts;
    }

    [LibraryImport(Library)]
    private static partial nint FcInitLoadConfigAndFonts();

    [LibraryImport(Library)]
    private static partial void FcConfigDestroy(nint config);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint FcNameParse(string name);

    [LibraryImport(Library)]
    private static partial int FcConfigSubstitute(nint config, nint pattern, int kind);

    [LibraryImport(Library)]
    private static partial void FcDefaultSubstitute(nint pattern);

    [LibraryImport(Library)]
    private static partial nint FcFontMatch(nint config, nint pattern, out int result);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternGetString(nint pattern, string objectName, int index, out nint value);

    [LibraryImport(Library)]
    private static partial void FcPatternDestroy(nint pattern);

    [LibraryImport(Library)]
    private static partial nint FcObjectSetCreate();

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcObjectSetAdd(nint set, string objectName);

    [LibraryImport(Library)]
    private static partial void FcObjectSetDestroy(nint set);

    [LibraryImport(Library)]
    private static partial nint FcFontList(nint config, nint pattern, nint objects);

    [LibraryImport(Library)]
    private static partial void FcFontSetDestroy(nint set);
}
