namespace Kyto.Platform.Rendering;

/// <summary>What a shader reads, for its twin in our own code (see <see cref="PixelProgram"/>).</summary>
/// <param name="Width">The picture's width, as the shader's <c>size</c> has it.</param>
/// <param name="Tint">The image colour in 8-bit steps, as the shader's <c>tint</c> has it.</param>
public readonly record struct PixelInputs(Material Material, float Width, float Height, float Time, Color Tint);

/// <summary>
/// A named shader's result computed in our own vector code, for pictures shaded in memory: Skia runs
/// a long shader (the water's) at hundreds of nanoseconds a pixel on the CPU. It must draw what the
/// shader draws, within a level or two; the GPU still runs the shader.
/// </summary>
public abstract class PixelProgram
{
    /// <summary>
    /// Fills <paramref name="row"/> with premultiplied 8-bit pixels (red in the low byte, or blue when
    /// <paramref name="bgra"/>) for the points (x0 + i dx, y) of the picture's space, i along the row.
    /// </summary>
    public abstract void ShadeRow(Span<uint> row, float x0, float dx, float y, in PixelInputs inputs, bool bgra);
}
