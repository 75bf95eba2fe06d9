namespace Quell.Tools.Samples.Book;

/// <summary>What a sample page carries.</summary>
public enum SampleContent
{
    None,
    ModelWithLight,
    Model,
    Video,
    Widget,
}

/// <summary>One page of the sample book: its target name (also its catalogue key), its printed title and its content.</summary>
public sealed record SamplePage(string TrackImg, string Title, SampleContent Content);
