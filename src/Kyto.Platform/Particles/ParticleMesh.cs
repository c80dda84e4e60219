using System.Numerics;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Particles;

/// <summary>
/// Turns an emitter's live particles into one textured, per-vertex-coloured triangle list and draws
/// it in a single call. Buffers come in power-of-two sizes kept per emitter, unused quads collapse
/// to a point, so steady drawing allocates no managed memory.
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

    /// <summary>Quads handed to the canvas in the last draw (visible particles, without padding).</summary>
    public int LastQuadCount { get; private set; }

    private sealed class QuadBuffer
    {
        public readonly SKPoint[] Positions;
        public readonly SKPoint[] TexCoords;
        public readonly SKColor[] Colors;
        public readonly ushort[] Indices;

        public QuadBuffer(int quads)
        {
            Positions = new SKPoint[quads * 4];
            TexCoords = new SKPoint[quads * 4];
            Colors = new SKColor[quads * 4];
            Indices = new ushort[quads * 6];
            for (int q = 0; q < quads; q++)
            {
                int v = q * 4, i = q * 6;
                Indices[i] = (ushort)v;
                Indices[i + 1] = (ushort)(v + 1);
                Indices[i + 2] = (ushort)(v + 2);
                Indices[i + 3] = (ushort)v;
                Indices[i + 4] = (ushort)(v + 2);
                Indices[i + 5] = (ushort)(v + 3);
            }
        }

        public int Quads => Indices.Length / 6;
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

        var buffer = BufferFor(live.Length);
        int quads = Fill(buffer, e, live, ppu, ax, ay, picture.Width, picture.Height, tint);
        LastQuadCount = quads;
        if (quads == 0) return;

        SKShader? owned = null;
        if (material?.ShaderName != null && ctx.MaterialShader != null)
        {
            // On the CPU a shader that does not read the time is run once over the picture, not for
            // every pixel of every particle (the GPU runs it per pixel faster than it samples a kept copy).
            if (ctx.Canvas.Context == null && ctx.MaterialUsesTime != null && !ctx.MaterialUsesTime(material))
            {
                var plain = picture;
                picture = ShadedPicture.For(ref shaded, material, plain, Color.White, ctx.Canvas,
                    () => ctx.MaterialShader(material, plain, Color.White, ctx.Time)) ?? plain;
            }
            else
                owned = ctx.MaterialShader(material, picture, Color.White, ctx.Time);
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

    /// <summary>Writes the visible particles' quads from the start of the buffer; returns how many.</summary>
    private static int Fill(QuadBuffer b, ParticleEmitter e, ReadOnlySpan<Particle> live, float ppu, float ax, float ay, float texW, float texH, Color tint)
    {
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

            pos[v] = new SKPoint(cx - ux - vx, cy - uy - vy);     // bottom-left
            pos[v + 1] = new SKPoint(cx + ux - vx, cy + uy - vy); // bottom-right
            pos[v + 2] = new SKPoint(cx + ux + vx, cy + uy + vy); // top-right
            pos[v + 3] = new SKPoint(cx - ux + vx, cy - uy + vy); // top-left
            // Picture space runs down from the top-left.
            tex[v] = new SKPoint(0, texH);
            tex[v + 1] = new SKPoint(texW, texH);
            tex[v + 2] = new SKPoint(texW, 0);
            tex[v + 3] = new SKPoint(0, 0);

            col[v] = sk; col[v + 1] = sk; col[v + 2] = sk; col[v + 3] = sk;
            v += 4;
        }
        // Padding quads collapse to a point and cover nothing.
        Array.Clear(pos, v, pos.Length - v);
        return v / 4;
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
        shaded?.Dispose();
        shaded = null;
        paint.Dispose();
    }
}
