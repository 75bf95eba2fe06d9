namespace Quell.Tracking.Datasets;

/// <summary>What a dataset file says: where it is and which targets it names, in file order.</summary>
public sealed class DatasetDescription
{
    public DatasetDescription(string filePath, IReadOnlyList<TargetDescription> targets)
    {
        FilePath = filePath;
        Targets = targets;
    }

    /// <summary>The dataset file's full path.</summary>
    public string FilePath { get; }

    /// <summary>The folder that holds the dataset file and its page images.</summary>
    public string Folder => Path.GetDirectoryName(FilePath) ?? ".";

    /// <summary>The dataset's name: its file name without the extension.</summary>
    public string Name => Path.GetFileNameWithoutExtension(FilePath);

    public IReadOnlyList<TargetDescription> Targets { get; }

    /// <summary>The full path of a target's page image.</summary>
    public string ImagePath(TargetDescription target) => Path.Combine(Folder, target.ImageFile);
}
