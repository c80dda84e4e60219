using System.Numerics;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Particles;

/// <summary>
/// Turns an emitter's live particles into one textured, per-vertex-coloured triangle list and draws
/// it in a single call. Each particle is its picture's rectangle cut down to the outline of the
/// picture's visible pixels (<see cref="PictureOutline"/>), so its empty corners cost no fill.
/// Buffers come in power-of-two sizes kept per emitter, unused particles collapse to a point, so
/// steady drawing allocates no managed memory.
/// </summary>
internal sealed class ParticleMesh : IDisposable
{
    /// <summary>Longest side a particle picture is rasterised at; bigger quads stretch it (particle pictures are soft).</summary>
    public const int MaxRasterSide = 512;
    private const int MinBucketQuads = 8;

    private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.None);
    private static readonly Lazy<SKImage> SoftDot = new(MakeSoftDot);

    private readonly QuadBuffer?[] buffers = new QuadBuffer?[16];
    private readonly SKPaint paint = new();
    private SKImage? shadedPicture;
    private ShadedPicture? shaded;
    private SKShader? pictureShader;
    // The outline of what the last draw sampled: its picture (or kept shaded copy), or the key of the shaded picture a live shader makes.
    private SKImage? outlinedPicture;
    private int outlinedShading;
    private PictureOutline? outline;

    /// <summary>Quads handed to the canvas in the last draw (visible particles, without padding).</summary>
    public int LastQuadCount { get; private set; }

    private const int Corners = PictureOutline.Corners;
    // A fan of triangles from the first corner.
    private const int IndicesPerParticle = (Corners - 2) * 3;

    private sealed class QuadBuffer
    {
        public readonly SKPoint[] Positions;
        public readonly SKPoint[] TexCoords;
        public readonly SKColor[] Colors;
        public readonly ushort[] Indices;

        public QuadBuffer(int quads)
        {
            Positions = new SKPoint[quads * Corners];
            TexCoords = new SKPoint[quads * Corners];
            Colors = new SKColor[quads * Corners];
            Indices = new ushort[quads * IndicesPerParticle];
            for (int q = 0; q < quads; q++)
            {
                int v = q * Corners, i = q * IndicesPerParticle;
                for (int t = 1; t < Corners - 1; t++, i += 3)
                {
                    Indices[i] = (ushort)v;
                    Indices[i + 1] = (ushort)(v + t);
                    Indices[i + 2] = (ushort)(v + t + 1);
                }
            }
        }
    }

    /// <summary>Draws in the space of <paramref name="matrix"/>: reference pixels, the emitter's pivot at the origin, y up.</summary>
    public void Draw(DrawContext ctx, ParticleEmitter e, ReadOnlySpan<Particle> live, SKMatrix matrix)
    {
        LastQuadCount = 0;
        if (live.Length == 0) return;
        var tint = e.DrawColor;
        float alpha = tint.A * ctx.GroupAlpha;
        if (alpha <= 0.0005f) return;
        tint = tint.WithAlpha(alpha);

        var material = e.Renderer.Material ?? e.Material;
        var sprite = material?.GetTexture(RendererModule.MainTextureName);
        float ppu = ParticleEmitter.PixelsPerUnit;
        float deviceScale = MathF.Max(
            MathF.Sqrt(matrix.ScaleX * matrix.ScaleX + matrix.SkewY * matrix.SkewY),
            MathF.Sqrt(matrix.SkewX * matrix.SkewX + matrix.ScaleY * matrix.ScaleY));
        float largest = MathF.Min(e.LargestSize() * ppu, e.Renderer.MaxParticleSize * (e.Stage?.ReferenceSize.Y ?? Stage.DefaultReferenceSize.Y));
        var picture = PictureFor(sprite, largest * deviceScale);
        float ax = 1, ay = 1;
        if (sprite != null && sprite.Width > 0 && sprite.Height > 0)
        {
            // The quad keeps the picture's shape; its longer side is the particle's size.
            float longest = MathF.Max(sprite.Width, sprite.Height);
            ax = sprite.Width / longest;
            ay = sprite.Height / longest;
        }

        SKShader? owned = null;
        PictureOutline shape;
        if (material?.ShaderName != null && ctx.MaterialShader != null)
        {
            var plain = picture;
            SKShader? Shade() => ctx.MaterialShader(material, plain, Color.White, ctx.Time);
            bool still = ctx.MaterialUsesTime != null && !ctx.MaterialUsesTime(material);
            // On the CPU a shader that does not read the time is run once over the picture, not for
            // every pixel of every particle (the GPU runs it per pixel faster than it samples a kept copy).
            if (ctx.Canvas.Context == null && still)
            {
                picture = ShadedPicture.For(ref shaded, material, plain, Color.White, ctx.Canvas, Shade) ?? plain;
                shape = OutlineOf(picture);
            }
            else
            {
                owned = Shade();
                // Where a live shader draws is known only for a still one: from a copy it shades once.
                shape = still ? ShadedOutline(material, plain, Shade) : PictureOutline.Whole(plain.Width, plain.Height);
            }
        }
        else
            shape = OutlineOf(picture);

        var buffer = BufferFor(live.Length);
        int quads = shape.Empty ? 0 : Fill(buffer, e, live, ppu, ax, ay, picture.Width, picture.Height, tint, shape.Points);
        LastQuadCount = quads;
        if (quads == 0)
        {
            owned?.Dispose();
            return;
        }
        paint.Shader = owned ?? PictureShader(picture);
        paint.BlendMode = material?.Blend.ToSKBlendMode() ?? SKBlendMode.SrcOver;

        var canvas = ctx.Canvas;
        canvas.Save();
        canvas.SetMatrix(matrix);
        // Modulate: each particle's colour (alpha included) multiplies the picture.
        canvas.DrawVertices(SKVertexMode.Triangles, buffer.Positions, buffer.TexCoords, buffer.Colors, SKBlendMode.Modulate, buffer.Indices, paint);
        canvas.Restore();
        paint.Shader = null;
        owned?.Dispose();
    }

    /// <summary>
    /// Writes the visible particles from the start of the buffer, each the picture's rectangle cut to
    /// <paramref name="corners"/> (picture pixels); returns how many.
    /// </summary>
    private static int Fill(QuadBuffer b, ParticleEmitter e, ReadOnlySpan<Particle> live, float ppu, float ax, float ay, float texW, float texH, Color tint, SKPoint[] corners)
    {
        // Each corner as a mix of the quad's half axes: x from -1 (left) to 1, y from -1 (bottom) to 1.
        Span<SKPoint> mix = stackalloc SKPoint[Corners];
        for (int k = 0; k < Corners; k++)
            mix[k] = new SKPoint(corners[k].X / texW * 2 - 1, 1 - corners[k].Y / texH * 2);
        float maxHalf = e.Renderer.MaxParticleSize * (e.Stage?.ReferenceSize.Y ?? Stage.DefaultReferenceSize.Y) * 0.5f;
        bool sizeCurve = e.SizeOverLifetime.Enabled;
        var curve = e.SizeOverLifetime.Size;
        bool fade = e.ColorOverLifetime.Enabled;
        var gradient = e.ColorOverLifetime.Color;
        var pos = b.Positions;
        var tex = b.TexCoords;
        var col = b.Colors;

        int v = 0;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            float t = p.NormalizedAge;
            var color = p.Color * tint;
            if (fade) color *= gradient.Evaluate(t);
            var sk = color.ToSKColor();
            // Faded-out particles (fades often hold at nothing for a while) cost no fill.
            if (sk.Alpha == 0) continue;
            float grow = sizeCurve ? curve.Evaluate(t) : 1f;
            float hx = p.Size.X * grow * ppu * ax * 0.5f;
            float hy = p.Size.Y * grow * ppu * ay * 0.5f;
            float longest = MathF.Max(MathF.Abs(hx), MathF.Abs(hy));
            if (longest > maxHalf)
            {
                hx *= maxHalf / longest;
                hy *= maxHalf / longest;
            }

            // Corner offsets of the turned quad: x axis (ux, uy), y axis (vx, vy).
            float ux, uy, vx, vy;
            if (p.Rotation.X == 0 && p.Rotation.Y == 0)
            {
                float c = MathF.Cos(p.Rotation.Z), s = MathF.Sin(p.Rotation.Z);
                ux = c; uy = s; vx = -s; vy = c;
            }
            else
            {
                var m = Matrix4x4.CreateRotationZ(p.Rotation.Z) * Matrix4x4.CreateRotationX(p.Rotation.X) * Matrix4x4.CreateRotationY(p.Rotation.Y);
                ux = m.M11; uy = m.M12; vx = m.M21; vy = m.M22;
            }
            ux *= hx; uy *= hx; vx *= hy; vy *= hy;
            float cx = p.Position.X * ppu, cy = p.Position.Y * ppu;

            // Picture space runs down from the top-left; the quad's y axis points up.
            for (int k = 0; k < Corners; k++)
            {
                float along = mix[k].X, up = mix[k].Y;
                pos[v + k] = new SKPoint(cx + ux * along + vx * up, cy + uy * along + vy * up);
                tex[v + k] = corners[k];
                col[v + k] = sk;
            }
            v += Corners;
        }
        // Padding particles collapse to a point and cover nothing.
        Array.Clear(pos, v, pos.Length - v);
        return v / Corners;
    }

    /// <summary>The outline of a picture drawn as it is, kept while the same picture is drawn.</summary>
    private PictureOutline OutlineOf(SKImage picture)
    {
        // A dry run's pictures may be stand-ins; it draws nothing, so the whole rectangle does.
        if (PicturePrefetch.InDryRun) return PictureOutline.Whole(picture.Width, picture.Height);
        if (outline == null || !ReferenceEquals(outlinedPicture, picture))
        {
            outline = PictureOutline.Of(picture);
            outlinedPicture = picture;
            outlinedShading = 0;
        }
        return outline;
    }

    /// <summary>The outline of what a still shader draws over <paramref name="picture"/>, from a copy shaded once in memory.</summary>
    private PictureOutline ShadedOutline(Material material, SKImage picture, Func<SKShader?> shade)
    {
        if (PicturePrefetch.InDryRun) return PictureOutline.Whole(picture.Width, picture.Height);
        int key = ShadedPicture.Key(material, picture, Color.White);
        if (outline != null && outlinedPicture == null && outlinedShading == key) return outline;
        ShadedPicture? copy = null;
        using var memory = new SKNoDrawCanvas(1, 1);
        var image = ShadedPicture.For(ref copy, material, picture, Color.White, memory, shade);
        outline = image != null ? PictureOutline.Of(image) : PictureOutline.Whole(picture.Width, picture.Height);
        copy?.Dispose();
        outlinedPicture = null;
        outlinedShading = key;
        return outline;
    }

    private QuadBuffer BufferFor(int quads)
    {
        int size = MinBucketQuads, slot = 0;
        while (size < quads) { size <<= 1; slot++; }
        return buffers[slot] ??= new QuadBuffer(size);
    }

    private static SKImage PictureFor(Sprite? sprite, float largestDevicePixels)
    {
        if (sprite == null) return SoftDot.Value;
        float side = MathF.Max(MathF.Max(sprite.Width, sprite.Height), 1e-3f);
        float scale = Math.Clamp(largestDevicePixels / side, 1f / 256, MaxRasterSide / side);
        return sprite.Source.GetImage(scale);
    }

    private SKShader PictureShader(SKImage picture)
    {
        if (picture != shadedPicture || pictureShader == null)
        {
            pictureShader?.Dispose();
            pictureShader = picture.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, Sampling);
            shadedPicture = picture;
        }
        return pictureShader;
    }

    private static SKImage MakeSoftDot()
    {
        const int side = 64;
        using var surface = SKSurface.Create(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        using var shader = SKShader.CreateRadialGradient(new SKPoint(side / 2f, side / 2f), side / 2f,
            [SKColors.White, SKColors.White.WithAlpha(160), SKColors.White.WithAlpha(0)], [0f, 0.4f, 1f], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        surface.Canvas.DrawRect(0, 0, side, side, paint);
        return surface.Snapshot();
    }

    public void Dispose()
    {
        pictureShader?.Dispose();
        pictureShader = null;
        shadedPicture = null;
        outlinedPicture = null;
        outline = null;
        shaded?.Dispose();
        shaded = null;
        paint.Dispose();
    }
}
