namespace Quell.Content.Tests;

/// <summary>glTF files written by other tools, from Debian's assimp-testmodels package (scripts/ensure-deps.sh installs it).</summary>
public static class RealModels
{
    public const string Root = "/usr/share/assimp/models/glTF2";

    public static string PathOf(string relative)
    {
        var path = Path.Combine(Root, relative);
        if (!File.Exists(path)) throw new FileNotFoundException($"{path} is missing: install the assimp-testmodels package (scripts/ensure-deps.sh does)", path);
        return path;
    }
}
