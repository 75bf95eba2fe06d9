namespace Vantor.Quell;

/// <summary>The macOS plugin: takes the book from the data folder and ignores every request.</summary>
public class MacOSPlugin : DesktopFolderPlugin
{
    public string bookName = "vantor_tqwelm";

    public MacOSPlugin(string name) => bookName = name;

    protected override string Label => "MacOSPlugin";

    protected override string BookNameValue => bookName;
}
