using System.Numerics;
using Kyto.Platform.Loop;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Particles;

/// <summary>
/// A particle system on a view: particles are born from a shape, move, age and die; all live ones
/// are drawn as camera-facing quads in one draw call with the view's transform.
///
/// Units: settings are in world units of the portrait camera, which shows 10 units from the bottom
/// of the 1080 × 1920 canvas to the top, so <see cref="PixelsPerUnit"/> is 192 reference pixels.
/// At that scale the effects' own numbers fit the portrait: a falling edge of scale 3.5 is 7 units
/// (1344 px) wide and overhangs both sides of the 1080-px canvas, a speed of 0.6 for 17 s carries a
/// particle the full height, and sizes 0.2..0.9 are 38..173 px pictures.
///
/// Space: particles live in the view's space without its rotation (local simulation: they move
/// with the view). The view's rotation turns only the shape, i.e. where particles go, because the
/// canvas is projected orthographically and a turned plane of quads would collapse; quads always
/// face the viewer. Gravity pulls down the canvas at <see cref="Gravity"/> × the modifier.
///
/// Time: the emitter advances on the frame loop's delta every frame while its view is active.
/// Every random draw goes through <see cref="Services.RandomGen"/>, so a seeded run repeats exactly.
/// </summary>
public sealed class ParticleEmitter : Graphic, IDisposable
{
    public const float DefaultPixelsPerUnit = 192f;
    /// <summary>World units per second squared at a gravity modifier of 1.</summary>
    public const float Gravity = 9.81f;
    /// <summary>Fixed step of the prewarm run.</summary>
    public const float PrewarmStep = 1f / 30f;
    /// <summary>Longest step of one simulation advance; longer spans are cut into steps of this.</summary>
    public const float MaxStep = 0.1f;
    /// <summary>Prewarm never runs longer than this, whatever the lifetime.</summary>
    public const float MaxPrewarmSeconds = 120f;

    /// <summary>Reference pixels per world unit, for every emitter.</summary>
    public static float PixelsPerUnit { get; set; } = DefaultPixelsPerUnit;

    private ParticleSimulation simulation = new();
    private ParticleMesh mesh = new();
    private Action tick;
    private FrameLoop? loop;
    private bool playing;
    private bool startPending;

    public MainModule Main { get; private set; } = new();
    public EmissionModule Emission { get; private set; } = new();
    public ShapeModule Shape { get; private set; } = new();
    public VelocityOverLifetimeModule VelocityOverLifetime { get; private set; } = new();
    public RotationOverLifetimeModule RotationOverLifetime { get; private set; } = new();
    public SizeOverLifetimeModule SizeOverLifetime { get; private set; } = new();
    public ColorOverLifetimeModule ColorOverLifetime { get; private set; } = new();
    public RendererModule Renderer { get; private set; } = new();

    public ParticleEmitter()
    {
        // Effects float over the portrait; touches go through to what is below.
        RaycastTarget = false;
        tick = Tick;
    }

    public int ParticleCount => simulation.Count;
    /// <summary>True while new particles are being born.</summary>
    public bool IsPlaying => playing;
    /// <summary>Visible particles drawn by the last draw, for diagnostics and benchmarks.</summary>
    public int LastDrawnCount => mesh.LastQuadCount;
    internal ReadOnlySpan<Particle> LiveParticles => simulation.Live;

    /// <summary>Starts emitting; from a stop, a prewarmed emitter fills up before the next frame shows it.</summary>
    public void Play()
    {
        if (playing) return;
        playing = true;
        startPending = true;
    }

    /// <summary>Stops emitting; live particles play out their lives.</summary>
    public void Stop()
    {
        playing = false;
        startPending = false;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => simulation.Clear();

    /// <summary>Advances the system by <paramref name="seconds"/> now (the frame loop does this every frame).</summary>
    public void Simulate(float seconds)
    {
        BeginIfPending();
        var rotation = EmitterRotation();
        while (seconds > 0)
        {
            float step = MathF.Min(seconds, MaxStep);
            simulation.Step(this, step, playing, rotation);
            seconds -= step;
        }
    }

    protected internal override void Update()
    {
        if (loop != null) Simulate(loop.Time.DeltaTime);
    }

    private void Tick() => Update();

    protected override void OnEnable()
    {
        loop = FrameLoop.CurrentOrNull;
        loop?.Add(tick);
        if (Main.PlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        loop?.Remove(tick);
        loop = null;
        // A hidden effect starts afresh (and prewarms again) when it is shown.
        Stop();
        simulation.Clear();
    }

    protected override void OnDestroy() => Dispose();

    /// <summary>Releases the quad buffers; the view's destruction calls it.</summary>
    public void Dispose() => mesh.Dispose();

    public override bool HitTest(Vector2 localPoint) => false;

    public override void Draw(DrawContext context)
    {
        BeginIfPending();
        if (simulation.Count == 0) return;
        var matrix = UnturnedMatrix(context.Canvas.TotalMatrix, View.LocalMatrix, View.LocalScale);
        if (matrix == null) return;
        mesh.Draw(context, this, simulation.Live, matrix.Value);
    }

    protected internal override void AddDrawState(ref DrawState state)
    {
        state.AddMaterial(Renderer.Material);
        if (simulation.Count > 0 || startPending || playing) state.Animated = true;
    }

    /// <summary>The largest side a particle can reach, in world units.</summary>
    internal float LargestSize()
    {
        var m = Main;
        float size = m.StartSize3D ? MathF.Max(m.StartSizeX.Extent, m.StartSizeY.Extent) : m.StartSize.Extent;
        if (SizeOverLifetime.Enabled) size *= MathF.Max(SizeOverLifetime.Size.MaxValue, 0);
        return size;
    }

    private Matrix4x4 EmitterRotation() => View == null ? Matrix4x4.Identity : View.RotationMatrix(View.LocalEulerAngles);

    private void BeginIfPending()
    {
        if (!startPending) return;
        startPending = false;
        if (!Main.Prewarm) return;
        // One full cycle: the longest lifetime, so the oldest particles are as old as they ever get.
        float cycle = Math.Min(Main.StartLifetime.Max, MaxPrewarmSeconds);
        int steps = (int)MathF.Ceiling(cycle / PrewarmStep);
        var rotation = EmitterRotation();
        for (int i = 0; i < steps; i++)
            simulation.Step(this, PrewarmStep, true, rotation);
    }

    /// <summary>
    /// The canvas matrix with the view's own rotation taken back out (its scale kept): the drawing
    /// space of particles. <paramref name="canvas"/> is parent × local; null when the view's
    /// transform is degenerate beyond recovery.
    /// </summary>
    internal static SKMatrix? UnturnedMatrix(SKMatrix canvas, Matrix4x4 local, Vector3 scale)
    {
        // The local 2D part maps (x, y) to (a x + c y, b x + d y).
        double a = local.M11, b = local.M12, c = local.M21, d = local.M22;
        double det = a * d - b * c;
        // A view turned exactly edge-on still keeps a float-sized sliver (cos 90° ≈ 4e-8) to divide by.
        if (Math.Abs(det) < 1e-14) return null;
        double k00 = d / det * scale.X, k01 = -c / det * scale.Y;
        double k10 = -b / det * scale.X, k11 = a / det * scale.Y;
        double mxx = canvas.ScaleX, mxy = canvas.SkewX, myx = canvas.SkewY, myy = canvas.ScaleY;
        return new SKMatrix(
            (float)(mxx * k00 + mxy * k10), (float)(mxx * k01 + mxy * k11), canvas.TransX,
            (float)(myx * k00 + myy * k10), (float)(myx * k01 + myy * k11), canvas.TransY,
            0, 0, 1);
    }

    protected internal override Component CloneFor(View target)
    {
        var copy = (ParticleEmitter)base.CloneFor(target);
        copy.Main = Main.Clone();
        copy.Emission = Emission.Clone();
        copy.Shape = Shape.Clone();
        copy.VelocityOverLifetime = VelocityOverLifetime.Clone();
        copy.RotationOverLifetime = RotationOverLifetime.Clone();
        copy.SizeOverLifetime = SizeOverLifetime.Clone();
        copy.ColorOverLifetime = ColorOverLifetime.Clone();
        copy.Renderer = Renderer.Clone();
        copy.simulation = new ParticleSimulation();
        copy.mesh = new ParticleMesh();
        copy.tick = copy.Tick;
        copy.loop = null;
        copy.playing = false;
        copy.startPending = false;
        return copy;
    }
}
