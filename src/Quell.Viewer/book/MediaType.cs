namespace Vantor.Quell;

/// <summary>The kind of a catalogue entry's content. The catalogue stores the names; compare them exactly.</summary>
public enum MediaType
{
    model = 0,
    video = 1,
    widget = 2,
}
