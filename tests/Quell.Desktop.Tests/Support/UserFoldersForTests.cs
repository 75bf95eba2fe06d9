using System.Runtime.CompilerServices;

[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]

namespace Quell.Desktop.Tests.Support;

/// <summary>
/// Points every user folder the host writes to (state, configuration, cache, pictures, home) at a temporary
/// folder of this test run before any test starts, so no test touches the real user's files.
/// </summary>
internal static class UserFoldersForTests
{
    public static string Root { get; private set; } = "";

    [ModuleInitializer]
    internal static void PointAtTemporaryFolders()
    {
        Root = Directory.CreateTempSubdirectory("quell-desktop-tests-").FullName;
        foreach (var (variable, folder) in new[] { ("XDG_STATE_HOME", "state"), ("XDG_CONFIG_HOME", "config"), ("XDG_CACHE_HOME", "cache"), ("XDG_PICTURES_DIR", "pictures"), ("HOME", "home") })
        {
            string path = Path.Combine(Root, folder);
            Directory.CreateDirectory(path);
            Environment.SetEnvironmentVariable(variable, path);
        }
    }
}
