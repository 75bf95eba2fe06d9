namespace Quell.Desktop.Tests.Support;

/// <summary>Paths of the repository under test: its sample book and the built desktop program.</summary>
internal static class Repository
{
    public static string Root { get; } = FindRoot();

    public static string SampleBook => Path.Combine(Root, "samples", "sample_book");

    /// <summary>The desktop program built beside this test assembly's configuration (the test command builds everything first).</summary>
    public static string DesktopProgram
    {
        get
        {
            string configuration = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
            return Path.Combine(Root, "src", "Quell.Desktop", "bin", configuration, "net10.0", "Quell.Desktop.dll");
        }
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quell.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository's root (Quell.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>Copies the sample book into <paramref name="folder"/> (its files keep their names).</summary>
    public static void CopySampleBook(string folder) => Quell.Tests.Shared.BookFolderCopy.Copy(SampleBook, folder);
}
