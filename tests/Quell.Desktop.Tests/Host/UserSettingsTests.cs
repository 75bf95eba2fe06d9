/*
 * Saves and loads UserSettings in a temporary folder, feeds Load unusable files, and compares
 * UserFolders with the XDG environment variables. Load is expected to return defaults, not to
 * throw, whatever is wrong with the file.
 */
using Quell.Desktop.Settings;

namespace Quell.Desktop.Tests.Host;

/// <summary>What the host remembers between runs, and how it copes with a settings file it cannot use.</summary>
public sealed class UserSettingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quell-settings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_library_last_book_and_window_size_come_back_as_they_were_saved()
    {
        // The quell folder does not exist yet, so Save has to create it.
        string path = Path.Combine(folder, "quell", "settings.json");
        var saved = new UserSettings { Library = "/books", LastBook = "/books/atlas", WindowWidth = 1600, WindowHeight = 900 };
        Assert.True(saved.Save(path));
        Assert.Equal(saved, UserSettings.Load(path));
        // No .part file may remain beside the settings after a successful save.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.part"));
    }

    /// <summary>
    /// The rows cover broken JSON, a wrong root type, sizes out of range such as 5 by 100000, and
    /// values of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"WindowWidth\": 5, \"WindowHeight\": 100000}")]
    [InlineData("{\"WindowWidth\": \"wide\", \"WindowHeight\": 720}")]
    [InlineData("{\"WindowWidth\": 1280.5, \"WindowHeight\": 720}")]
    [InlineData("{\"LastBook\": 5}")]
    public void A_broken_file_or_an_unreasonable_size_gives_the_defaults(string text)
    {
        string path = Path.Combine(folder, "settings.json");
        File.WriteAllText(path, text);
        var loaded = UserSettings.Load(path);
        Assert.Null(loaded.WindowWidth);
        Assert.Null(loaded.WindowHeight);
        Assert.Null(loaded.LastBook);
    }

    [Fact]
    public void The_folders_follow_the_XDG_variables()
    {
        // The three variables must be set for the test process, as Path.Combine throws on null.
        Assert.Equal(Path.Combine(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME")!, "quell"), UserFolders.Config);
        Assert.Equal(Path.Combine(Environment.GetEnvironmentVariable("XDG_STATE_HOME")!, "quell"), UserFolders.State);
        Assert.Equal(Path.Combine(Environment.GetEnvironmentVariable("XDG_CACHE_HOME")!, "quell"), UserFolders.Cache);
    }
}
