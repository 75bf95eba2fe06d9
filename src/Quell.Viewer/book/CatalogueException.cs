namespace Vantor.Quell;

/// <summary>A book catalogue that breaks the catalogue format; the message names the file and where in it the fault lies.</summary>
public sealed class CatalogueException : FormatException
{
    public CatalogueException(string file, long line, long bytePositionInLine, string problem, Exception? inner = null)
        : base($"{file}: {problem} (line {line}, byte {bytePositionInLine})", inner)
    {
        File = file;
        Line = line;
        BytePositionInLine = bytePositionInLine;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>Line of the fault, from 1.</summary>
    public long Line { get; }

    /// <summary>Byte of the fault within its line, from 1.</summary>
    public long BytePositionInLine { get; }

    public string Problem { get; }
}
