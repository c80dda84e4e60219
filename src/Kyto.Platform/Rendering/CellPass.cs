namespace Kyto.Platform.Rendering;

/// <summary>
/// For a full-screen pass that reads the frame once per square cell (a screen of dots, say): a shader
/// run first at one pixel per cell, whose result the pass's shader reads as <c>cells</c>, so the frame is
/// read there once a cell instead of at every pixel. Both shaders get the cell's side in pixels as
/// <c>float cell</c>, and <c>size</c> is the frame's; the cell shader's pixel (i + 0.5, j + 0.5) is cell (i, j).
/// </summary>
/// <param name="ShaderName">The cell shader, in the pass's shader folder.</param>
/// <param name="CellsAcross">How many cells about span the frame's width: a cell is a whole number of pixels, at least one.</param>
public sealed record CellPass(string ShaderName, float CellsAcross)
{
    public int CellSize(int width) => Math.Max(1, (int)MathF.Floor(width / CellsAcross));

    /// <summary>Columns and rows of cells over a frame of <paramref name="width"/> x <paramref name="height"/>, the last ones cut short by the frame's edge.</summary>
    public (int Columns, int Rows) Count(int width, int height)
    {
        int cell = CellSize(width);
        return ((width + cell - 1) / cell, (height + cell - 1) / cell);
    }
}
