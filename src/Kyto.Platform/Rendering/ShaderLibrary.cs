using Kyto.Platform.Resources;
using Kyto.Platform.Services;
using SkiaSharp;

namespace Kyto.Platform.Rendering;

/// <summary>
/// The named SkSL shaders of a folder, each compiled once. Image shaders get the picture as
/// <c>uniform shader image</c> (sampled in the picture's own pixels) and, when they declare them,
/// <c>float2 size</c>, <c>float time</c> and <c>half4 tint</c>; material parameters fill the
/// uniforms of the same name, and each texture parameter <c>P</c> may also have <c>float2 P_size</c>.
/// A pass with cells (see <see cref="CellPass"/>) also gets <c>float cell</c> and <c>uniform shader cells</c>.
/// </summary>
public sealed class ShaderLibrary
{
    public const string Extension = ".sksl";
    public const string ImageChild = "image";
    /// <summary>The child a pass with cells (see <see cref="CellPass"/>) reads its cell shader's result from, one pixel a cell.</summary>
    public const string CellsChild = "cells";

    static readonly SKSamplingOptions Linear = new(SKFilterMode.Linear, SKMipmapMode.None);

    readonly object gate = new();
    readonly Dictionary<string, ShaderProgram?> programs = new(StringComparer.Ordinal);
    readonly Lazy<SKImage> white = new(MakeWhite);
    readonly Dictionary<string, PixelProgram> pixelPrograms = new(StringComparer.Ordinal);

    /// <summary>The app's shaders (those of <see cref="ResourceLibrary.Current"/>).</summary>
    public static ShaderLibrary Current => ResourceLibrary.Current.Shaders;

    public string Directory { get; }

    public ShaderLibrary(string directory) => Directory = directory;

    /// <summary>Names of the shader files present, sorted.</summary>
    public IReadOnlyList<string> Names =>
        System.IO.Directory.Exists(Directory)
            ? System.IO.Directory.EnumerateFiles(Directory, "*" + Extension).Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal).ToList()
            : [];

    /// <summary>Compiles every shader now, so the first frame that needs one does not wait for the compiler.</summary>
    public void Precompile()
    {
        foreach (var name in Names) Get(name);
    }

    /// <summary>The compiled shader, or null when it is missing or does not compile (logged once).</summary>
    public ShaderProgram? Get(string name)
    {
        lock (gate)
        {
            if (programs.TryGetValue(name, out var known)) return known;
            var program = Load(name);
            programs[name] = program;
            return program;
        }
    }

    ShaderProgram? Load(string name)
    {
        if (!SpriteManifest.IsPlainName(name))
        {
            Log.Error($"shader '{name}': not a shader name");
            return null;
        }
        var path = Path.Combine(Directory, name + Extension);
        string source;
        try
        {
            source = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"shader '{name}' not found: {path}");
            return null;
        }
        var program = ShaderProgram.Compile(name, source, out var errors);
        if (program == null)
            Log.Error($"shader '{name}' does not compile ({path}): {errors!.Trim()}");
        return program;
    }

    /// <summary>Gives the named shader a twin in our own code, used where its pictures are shaded in memory (null: none).</summary>
    public void SetPixelProgram(string name, PixelProgram? program)
    {
        lock (gate)
        {
            if (program == null) pixelPrograms.Remove(name);
            else pixelPrograms[name] = program;
        }
    }

    /// <summary>The material's shader's twin in our own code, if it has one and the shader itself is usable.</summary>
    public PixelProgram? PixelProgramOf(Material m)
    {
        if (m.ShaderName == null || Get(m.ShaderName) == null) return null;
        lock (gate)
            return pixelPrograms.GetValueOrDefault(m.ShaderName);
    }

    /// <summary>True when the material's shader reads the frame time, so its picture changes every frame.</summary>
    public bool UsesTime(Material m) => m.ShaderName != null && Get(m.ShaderName)?.Uniforms.ContainsKey("time") == true;

    /// <summary>True when the material's shader applies the image colour itself (declares <c>tint</c>).</summary>
    public bool UsesTint(Material m) => m.ShaderName != null && Get(m.ShaderName)?.Uniforms.ContainsKey("tint") == true;

    /// <summary>
    /// The material's shader over <paramref name="picture"/>, evaluated in the picture's pixel space
    /// (0..width, 0..height, y down); <paramref name="pictureToLocal"/> maps that space onto the
    /// canvas's local space. Null when the material has no shader or it is unusable: draw the plain picture.
    /// The image colour reaches only the <c>tint</c> uniform; the caller applies it otherwise.
    /// </summary>
    public SKShader? MakeImageShader(Material m, SKImage picture, Color tint, float time, SKMatrix? pictureToLocal = null) =>
        MakeShader(m, picture, tint, time, pictureToLocal ?? SKMatrix.Identity, SKShaderTileMode.Decal);

    /// <summary>True when the pass is a colour filter: each pixel's colour alone decides its result.</summary>
    public bool IsColorFilterPass(Material m) =>
        m.Rows == null && m.Blend == BlendMode.Normal && m.ShaderName != null && Get(m.ShaderName) is { IsColorFilter: true };

    /// <summary>True when the pass lays an effect over the frame (a non-normal blend) rather than replacing it.</summary>
    public bool IsOverlayPass(Material m) =>
        m.Rows == null && m.Blend != BlendMode.Normal && m.ShaderName != null && Get(m.ShaderName) != null;

    /// <summary>The colour-filter pass's filter (see <see cref="IsColorFilterPass"/>), or null.</summary>
    public SKColorFilter? MakePassColorFilter(Material m, SKImage frame, float time) =>
        IsColorFilterPass(m) ? MakeColorFilter(Get(m.ShaderName!)!, m, frame, time) : null;

    /// <summary>
    /// The colour filter of an overlay pass's shader (see <see cref="IsOverlayPass"/>) for an effect of
    /// <paramref name="size"/> pixels, as <see cref="MakeOverlay"/> runs it; null unless the shader is a colour filter.
    /// </summary>
    public SKColorFilter? MakeOverlayColorFilter(Material m, SKSizeI size, float time) =>
        IsOverlayPass(m) && Get(m.ShaderName!) is { IsColorFilter: true } program ? MakeColorFilter(program, m, size, time) : null;

    /// <summary>
    /// Fills (0,0)-(frame size) of <paramref name="target"/> with the frame passed through the material,
    /// the frame first passed through <paramref name="sourceFilter"/> when given. A material without a
    /// usable shader passes the frame through unchanged; one with rows copies the rows shifted; a
    /// non-normal blend draws the effect over the frame with that blend (see <see cref="MakeOverlay"/>).
    /// A colour-filter shader is applied as the frame is copied.
    /// </summary>
    public void DrawFullScreenPass(SKSurface into, SKImage frame, Material m, float time, SKColorFilter? sourceFilter = null, bool opaqueFrame = false)
    {
        var target = into.Canvas;
        var rect = SKRect.Create(frame.Width, frame.Height);
        using var paint = new SKPaint { BlendMode = SKBlendMode.Src };
        if (m.Rows != null)
        {
            if (sourceFilter == null)
            {
                m.Rows.Draw(into, frame);
                return;
            }
            using var filtered = Filtered(target.Context as GRRecordingContext, frame, sourceFilter);
            if (filtered != null) m.Rows.Draw(into, filtered);
            return;
        }
        var program = m.ShaderName != null ? Get(m.ShaderName) : null;
        if (program is { IsColorFilter: true } && m.Blend == BlendMode.Normal)
        {
            using var filter = MakeColorFilter(program, m, frame, time);
            using var composed = sourceFilter == null || filter == null ? null : SKColorFilter.CreateCompose(filter, sourceFilter);
            var colors = composed ?? filter;
            BandedRaster.DrawShaded(into, canvas =>
            {
                using var copy = new SKPaint { BlendMode = SKBlendMode.Src, ColorFilter = colors };
                canvas.DrawImage(frame, rect, Linear, copy);
            });
            return;
        }
        if (m.Blend != BlendMode.Normal)
        {
            paint.ColorFilter = sourceFilter;
            target.DrawImage(frame, rect, Linear, paint);
            if (program == null) return;
            if (sourceFilter == null)
            {
                using var effect = MakeOverlay(target.Context as GRRecordingContext, frame, m, time);
                LayOverlay(into, effect, frame.Width, frame.Height, m);
            }
            else
            {
                using var filtered = Filtered(target.Context as GRRecordingContext, frame, sourceFilter);
                using var effect = filtered == null ? null : MakeOverlay(target.Context as GRRecordingContext, filtered, m, time);
                LayOverlay(into, effect, frame.Width, frame.Height, m);
            }
            return;
        }
        using var image = ImageShader(frame, SKShaderTileMode.Clamp, sourceFilter);
        using var shader = MakePassShader(target.Context as GRRecordingContext, m, image, new SKSizeI(frame.Width, frame.Height), time, opaqueFrame);
        if (shader == null)
        {
            paint.ColorFilter = sourceFilter;
            target.DrawImage(frame, rect, Linear, paint);
            return;
        }
        // A full-screen shader runs per pixel: on the CPU, bands of rows run it on several cores.
        BandedRaster.DrawShaded(into, canvas =>
        {
            using var fill = new SKPaint { BlendMode = SKBlendMode.Src, Shader = shader };
            canvas.DrawRect(rect, fill);
        });
    }

    static SKImage? Filtered(GRRecordingContext? context, SKImage frame, SKColorFilter filter) =>
        Draw(context, frame.Width, frame.Height, SKColorType.Rgba8888, canvas =>
        {
            using var p = new SKPaint { BlendMode = SKBlendMode.Src, ColorFilter = filter };
            canvas.DrawImage(frame, SKRect.Create(frame.Width, frame.Height), Linear, p);
        });

    /// <summary>Lays an overlay pass's effect (from <see cref="MakeOverlay"/>) over (0,0)-(width, height) with the material's blend.</summary>
    public static void LayOverlay(SKSurface target, SKImage? effect, int width, int height, Material m)
    {
        if (effect == null) return;
        var blend = m.Blend.ToSKBlendMode();
        if (blend == SKBlendMode.Plus && PixelScale.AddScaledUp(target, effect, width, height)) return;
        // Scaling the small effect up over the whole frame is the pass's largest part: it runs in bands.
        BandedRaster.DrawShaded(target, canvas =>
        {
            using var paint = new SKPaint { BlendMode = blend };
            canvas.DrawImage(effect, SKRect.Create(width, height), Linear, paint);
        });
    }

    /// <summary>
    /// An overlay pass's effect, to be laid over the frame scaled to its size: the material's shader
    /// run on the frame shrunk to its <see cref="Material.ShaderScale"/> (by halvings, each a true
    /// 2 x 2 average), then blurred by its <see cref="Material.Blur"/>. Null when the shader is unusable.
    /// </summary>
    public SKImage? MakeOverlay(GRRecordingContext? context, SKImage frame, Material m, float time)
    {
        var program = m.ShaderName != null ? Get(m.ShaderName) : null;
        if (program == null) return null;
        int w = Math.Max(1, (int)MathF.Round(frame.Width * m.ShaderScale)), h = Math.Max(1, (int)MathF.Round(frame.Height * m.ShaderScale));
        if (context != null && program.IsColorFilter && GpuPasses.Enabled)
        {
            using var glowFilter = MakeColorFilter(program, m, new SKSizeI(w, h), time);
            if (GpuGlow.TryMake(context, frame, glowFilter, m) is { } glow) return glow;
        }
        var small = frame;
        try
        {
            // A whole factor shrinks in one step on the pixels, with the halvings' result.
            if (context == null && PixelScale.Shrink(frame, w, h) is { } shrunk)
                small = shrunk;
            while (small.Width > w || small.Height > h)
            {
                int nw = Math.Max(w, (small.Width + 1) / 2), nh = Math.Max(h, (small.Height + 1) / 2);
                var from = small;
                var half = Draw(context, nw, nh, SKColorType.Rgba8888, canvas =>
                {
                    using var p = new SKPaint { BlendMode = SKBlendMode.Src };
                    canvas.DrawImage(from, SKRect.Create(nw, nh), Linear, p);
                });
                if (!ReferenceEquals(small, frame)) small.Dispose();
                small = half!;
                if (half == null) return null;
            }
            float sigma = m.Blur * small.Width;
            // Before a blur the effect is kept in half floats on the GPU, so bright parts are not clipped before
            // they spread; Skia's CPU blur reads 8-bit channels whatever it is given, so there 8-bit is the same.
            var effectType = sigma > 0 && context != null ? SKColorType.RgbaF16 : SKColorType.Rgba8888;
            var source = small;
            SKImage? effect;
            if (program.IsColorFilter)
            {
                using var filter = MakeColorFilter(program, m, source, time);
                effect = Draw(context, source.Width, source.Height, effectType, canvas =>
                {
                    using var p = new SKPaint { BlendMode = SKBlendMode.Src, ColorFilter = filter };
                    canvas.DrawImage(source, SKRect.Create(source.Width, source.Height), Linear, p);
                });
            }
            else
            {
                using var shader = MakeShader(m, source, Color.White, time, SKMatrix.Identity, SKShaderTileMode.Clamp);
                if (shader == null) return null;
                effect = Fill(context, source.Width, source.Height, effectType, shader);
            }
            if (effect == null || sigma <= 0) return effect;
            using (effect)
            {
                using var blur = SKImageFilter.CreateBlur(sigma, sigma, SKShaderTileMode.Clamp);
                var blurred = effect;
                return Draw(context, effect.Width, effect.Height, SKColorType.Rgba8888, canvas =>
                {
                    using var p = new SKPaint { BlendMode = SKBlendMode.Src, ImageFilter = blur };
                    canvas.DrawImage(blurred, 0, 0, Linear, p);
                });
            }
        }
        finally
        {
            if (!ReferenceEquals(small, frame)) small?.Dispose();
        }
    }

    /// <summary>A width x height picture of <paramref name="shader"/>, drawn as <see cref="Draw"/> draws.</summary>
    internal static SKImage? Fill(GRRecordingContext? context, int width, int height, SKColorType type, SKShader shader) =>
        Draw(context, width, height, type, canvas =>
        {
            using var paint = new SKPaint { Shader = shader, BlendMode = SKBlendMode.Src };
            canvas.DrawRect(SKRect.Create(width, height), paint);
        });

    /// <summary>
    /// A width x height picture of what <paramref name="draw"/> draws, on the GPU context given or in
    /// memory (in bands on several cores); 8-bit in the offscreen order, or half floats where asked and made.
    /// </summary>
    static SKImage? Draw(GRRecordingContext? context, int width, int height, SKColorType type, Action<SKCanvas> draw)
    {
        if (type == SKColorType.Rgba8888) type = RasterPixels.OffscreenType(context != null);
        var info = new SKImageInfo(width, height, type, SKAlphaType.Premul);
        using var surface = RasterPixels.Offscreen(context, info)
            // Without half floats, 8-bit channels.
            ?? (type == SKColorType.RgbaF16 ? RasterPixels.Offscreen(context, info.WithColorType(SKColorType.Rgba8888)) : null);
        if (surface == null) return null;
        BandedRaster.DrawShaded(surface, draw);
        return surface.Snapshot();
    }

    SKColorFilter? MakeColorFilter(ShaderProgram program, Material m, SKImage picture, float time) =>
        MakeColorFilter(program, m, new SKSizeI(picture.Width, picture.Height), time);

    SKColorFilter? MakeColorFilter(ShaderProgram program, Material m, SKSizeI size, float time)
    {
        using var uniforms = MakeUniforms(program, m, size, Color.White, time);
        using var children = new SKRuntimeEffectChildren(program.Effect);
        return program.Effect.ToColorFilter(uniforms, children);
    }

    SKShader? MakeShader(Material m, SKImage picture, Color tint, float time, SKMatrix localMatrix, SKShaderTileMode imageTiling, SKColorFilter? imageFilter = null)
    {
        if (m.ShaderName == null) return null;
        var program = Get(m.ShaderName);
        if (program == null) return null;

        if (program.IsColorFilter)
        {
            // A colour filter over the plain picture.
            using var filter = MakeColorFilter(program, m, picture, time);
            using var plain = picture.ToShader(imageTiling, imageTiling, Linear, localMatrix);
            if (filter == null) return null;
            using var composed = imageFilter == null ? null : SKColorFilter.CreateCompose(filter, imageFilter);
            return plain.WithColorFilter(composed ?? filter);
        }
        using var image = program.Children.Contains(ImageChild) ? ImageShader(picture, imageTiling, imageFilter) : null;
        return MakeShader(program, m, image, new SKSizeI(picture.Width, picture.Height), tint, time, localMatrix);
    }

    /// <summary>
    /// A full-screen pass's shader (not a colour filter: see <see cref="IsColorFilterPass"/>) reading
    /// <paramref name="frame"/> as its picture, a frame of <paramref name="size"/> pixels; null when the
    /// material has no usable shader. On the GPU a frame made of earlier passes' shaders runs inside it,
    /// with no picture of it drawn in between. A pass with cells has its cell shader drawn first, on
    /// <paramref name="context"/> (the CPU without one).
    /// </summary>
    public SKShader? MakePassShader(GRRecordingContext? context, Material m, SKShader frame, SKSizeI size, float time, bool opaqueFrame = false)
    {
        if (m.Rows != null || m.ShaderName == null || Get(m.ShaderName) is not { IsColorFilter: false } program) return null;
        using var cells = m.Cells == null ? null : MakeCells(context, m, frame, size, time);
        if (m.Cells != null && cells == null) return null;
        // Only the frame's alpha counts, and it is 1 everywhere: the frame is not read.
        using var solid = opaqueFrame && m.FrameAlphaOnly ? SKShader.CreateColor(SKColors.White) : null;
        return MakeShader(program, m, solid ?? frame, size, Color.White, time, SKMatrix.Identity, cells);
    }

    /// <summary>
    /// How many times the pass's shader reads a frame for each pixel (see <see cref="ShaderProgram.Reads"/>):
    /// none over an opaque frame where it takes only its alpha; 0 without a usable shader.
    /// </summary>
    public int FrameReads(Material m, bool opaqueFrame) => opaqueFrame && m.FrameAlphaOnly ? 0 : FrameReads(m);

    /// <summary>
    /// The material's cell shader run over <paramref name="frame"/> (a frame of <paramref name="size"/>
    /// pixels), one pixel a cell; null when the material has no cells or its cell shader is unusable.
    /// </summary>
    SKImage? MakeCells(GRRecordingContext? context, Material m, SKShader frame, SKSizeI size, float time)
    {
        if (m.Cells is not { } cells || Get(cells.ShaderName) is not { IsColorFilter: false } program) return null;
        var (columns, rows) = cells.Count(size.Width, size.Height);
        using var shader = MakeShader(program, m, frame, size, Color.White, time, SKMatrix.Identity);
        return Fill(context, columns, rows, SKColorType.Rgba8888, shader);
    }

    /// <summary>How many times the pass's shader reads the frame for each pixel (see <see cref="ShaderProgram.Reads"/>); 0 without a usable shader.</summary>
    public int FrameReads(Material m) => m.ShaderName != null && Get(m.ShaderName) is { } program ? program.Reads(ImageChild) : 0;

    SKShader MakeShader(ShaderProgram program, Material m, SKShader? image, SKSizeI size, Color tint, float time, SKMatrix localMatrix, SKImage? cells = null)
    {
        var effect = program.Effect;
        using var uniforms = MakeUniforms(program, m, size, tint, time);
        using var children = new SKRuntimeEffectChildren(effect);
        var made = new List<SKShader>(program.Children.Count);
        try
        {
            foreach (var name in program.Children)
            {
                if (name == ImageChild && image != null)
                {
                    children.Add(name, image);
                    continue;
                }
                if (name == CellsChild && cells != null)
                {
                    // Read at cell centres: each pixel gets its own cell's value, not a blend of its neighbours'.
                    var read = cells.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None));
                    made.Add(read);
                    children.Add(name, read);
                    continue;
                }
                // Missing textures read as plain white, as a fresh material's would.
                var child = TextureImage(m, name).ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, Linear);
                made.Add(child);
                children.Add(name, child);
            }
            return effect.ToShader(uniforms, children, localMatrix);
        }
        finally
        {
            foreach (var s in made) s.Dispose();
        }
    }

    static SKShader ImageShader(SKImage picture, SKShaderTileMode tiling, SKColorFilter? filter)
    {
        var plain = picture.ToShader(tiling, tiling, Linear);
        if (filter == null) return plain;
        using (plain) return plain.WithColorFilter(filter);
    }

    SKRuntimeEffectUniforms MakeUniforms(ShaderProgram program, Material m, SKSizeI size, Color tint, float time)
    {
        var uniforms = new SKRuntimeEffectUniforms(program.Effect);
        foreach (var (name, uniform) in program.Uniforms)
        {
            // Skia's uniform block is not cleared, so an unset uniform is written as zero rather than left out.
            var values = UniformValues(name, m, size, tint, time) ?? new float[uniform.Components];
            // Skia takes single values only in scalar form.
            if (uniform.IsInt && uniform.Components == 1)
                uniforms.Add(name, (int)MathF.Round(values[0]));
            else if (uniform.Components == 1)
                uniforms.Add(name, values[0]);
            else if (uniform.IsInt)
            {
                var ints = new int[uniform.Components];
                for (int i = 0; i < ints.Length && i < values.Length; i++) ints[i] = (int)MathF.Round(values[i]);
                uniforms.Add(name, ints);
            }
            else
            {
                var floats = new float[uniform.Components];
                Array.Copy(values, floats, Math.Min(values.Length, floats.Length));
                uniforms.Add(name, floats);
            }
        }

        return uniforms;
    }

    float[]? UniformValues(string name, Material m, SKSizeI size, Color tint, float time)
    {
        switch (name)
        {
            case "size": return [size.Width, size.Height];
            case "cell" when m.Cells != null: return [m.Cells.CellSize(size.Width)];
            case "time": return [time];
            case "tint": return Bytes(tint);
        }
        if (m.Floats.TryGetValue(name, out var f)) return [f];
        if (m.Colors.TryGetValue(name, out var c)) return Bytes(c);
        if (m.Vectors.TryGetValue(name, out var v)) return [v.X, v.Y, v.Z, v.W];
        if (name.EndsWith("_size", StringComparison.Ordinal) && m.Textures.ContainsKey(name[..^5]))
        {
            var image = TextureImage(m, name[..^5]);
            return [image.Width, image.Height];
        }
        return null;
    }

    /// <summary>A colour as a shader sees it: 8-bit channels, as a plain tinted picture draws it.</summary>
    static float[] Bytes(Color c) =>
        [Color.ToByte(c.R) / 255f, Color.ToByte(c.G) / 255f, Color.ToByte(c.B) / 255f, Color.ToByte(c.A) / 255f];

    SKImage TextureImage(Material m, string name) =>
        m.Textures.TryGetValue(name, out var sprite) ? sprite.Source.GetImage(1f) : white.Value;

    static SKImage MakeWhite()
    {
        using var surface = SKSurface.Create(new SKImageInfo(4, 4, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.White);
        return surface.Snapshot();
    }
}
