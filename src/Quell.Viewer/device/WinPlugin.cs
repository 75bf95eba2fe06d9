namespace Vantor.Quell;

/// <summary>The Windows plugin: takes the book from the data folder and ignores every request.</summary>
public class WinPlugin : DesktopFolderPlugin
{
    public string bookName = "vantor_dmra";

    public WinPlugin(string name) => bookName = name;

    protected override string Label => "WinPlugin";

    protected override string BookNameValue => bookName;
}
