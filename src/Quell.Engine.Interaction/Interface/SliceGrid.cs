namespace Quell.Engine.Interface;

/// <summary>
/// How an image lays its sprite over its rectangle: a grid of <see cref="Columns"/> × <see cref="Rows"/>
/// cells (1 × 1 for a simple image, 3 × 3 for a sliced one). <c>X[i]</c>/<c>Y[j]</c> are the grid lines in
/// the rect transform's local space, <c>U[i]</c>/<c>V[j]</c> the matching texture coordinates (0..1, origin at
/// the texture's bottom-left). Cell (i, j) spans X[i]..X[i+1], Y[j]..Y[j+1].
/// </summary>
public sealed class SliceGrid
{
    public readonly float[] X = new float[4];
    public readonly float[] Y = new float[4];
    public readonly float[] U = new float[4];
    public readonly float[] V = new float[4];

    public int Columns { get; internal set; } = 1;

    public int Rows { get; internal set; } = 1;

    /// <summary>Whether the centre cell of a sliced grid is drawn.</summary>
    public bool FillCenter { get; internal set; } = true;
}
