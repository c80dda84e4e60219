using System.Numerics;

namespace Kyto.Platform.Particles;

/// <summary>
/// The live particles of one emitter in a fixed pool: ages and moves them, retires the dead and
/// gives birth to new ones at the emission rate. The pool grows only when the maximum count does.
/// </summary>
internal sealed class ParticleSimulation
{
    /// <summary>Particles are indexed with 16-bit indices, eight corners each.</summary>
    public const int MaxPoolSize = ushort.MaxValue / PictureOutline.Corners;

    private Particle[] pool = [];
    private int count;
    private double emissionDebt;

    public int Count => count;
    public ReadOnlySpan<Particle> Live => pool.AsSpan(0, count);

    public void Clear()
    {
        count = 0;
        emissionDebt = 0;
    }

    /// <summary>Advances <paramref name="dt"/> seconds; <paramref name="emitterRotation"/> turns the shape's frame into the simulation's.</summary>
    public void Step(ParticleEmitter e, float dt, bool emitting, Matrix4x4 emitterRotation)
    {
        if (dt <= 0) return;
        int max = Math.Clamp(e.Main.MaxParticles, 0, MaxPoolSize);
        if (pool.Length < max) Array.Resize(ref pool, max);
        if (count > max) count = max;

        float fall = e.Main.GravityModifier * ParticleEmitter.Gravity * dt;
        for (int i = 0; i < count;)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                pool[i] = pool[--count];
                continue;
            }
            Advance(ref p, fall, dt);
            i++;
        }

        if (!emitting || !e.Emission.Enabled) return;
        float rate = MathF.Max(0, e.Emission.RateOverTime.Draw());
        emissionDebt += rate * (double)dt;
        int births = (int)Math.Floor(emissionDebt + 1e-9);
        if (births <= 0) return;
        emissionDebt = Math.Max(0, emissionDebt - births);
        var shapeRotation = Ui.View.RotationMatrix(e.Shape.Rotation) * emitterRotation;
        for (int k = 0; k < births && count < max; k++)
        {
            // Births spread evenly over the step, so a long step (prewarm, a stall) does not bunch them up.
            float age = dt * (births - 1 - k) / births;
            if (Spawn(e, shapeRotation, emitterRotation, ref pool[count]))
            {
                ref var p = ref pool[count];
                if (age > 0)
                {
                    p.Age = age;
                    Advance(ref p, e.Main.GravityModifier * ParticleEmitter.Gravity * age, age);
                }
                if (p.Age < p.Lifetime) count++;
            }
        }
    }

    /// <summary>Moves by the mean of the old and new velocity: exact under steady gravity at any step size.</summary>
    private static void Advance(ref Particle p, float fall, float dt)
    {
        var before = p.Velocity;
        p.Velocity.Y -= fall;
        p.Position += ((before + p.Velocity) * 0.5f + p.Drift) * dt;
        p.Rotation.Z += p.Spin * dt;
    }

    private static bool Spawn(ParticleEmitter e, Matrix4x4 shapeRotation, Matrix4x4 emitterRotation, ref Particle p)
    {
        var main = e.Main;
        float lifetime = main.StartLifetime.Draw();
        var (position, direction) = e.Shape.Sample();
        float speed = main.StartSpeed.Draw();
        var size = main.StartSize3D
            ? new Vector3(main.StartSizeX.Draw(), main.StartSizeY.Draw(), main.StartSizeZ.Draw())
            : new Vector3(main.StartSize.Draw());
        var rotation = main.StartRotation3D
            ? new Vector3(main.StartRotationX.Draw(), main.StartRotationY.Draw(), main.StartRotationZ.Draw())
            : new Vector3(0, 0, main.StartRotation.Draw());
        var color = main.StartColor.Draw();
        var vol = e.VelocityOverLifetime;
        var drift = vol.Enabled ? Vector3.Transform(new Vector3(vol.X.Draw(), vol.Y.Draw(), vol.Z.Draw()), emitterRotation) : Vector3.Zero;
        float spin = e.RotationOverLifetime.Enabled ? e.RotationOverLifetime.Z.Draw() : 0f;
        if (!(lifetime > 0)) return false;

        p = new Particle
        {
            Position = Vector3.Transform(position, shapeRotation),
            Velocity = Vector3.TransformNormal(direction, shapeRotation) * speed,
            Drift = drift,
            Rotation = rotation,
            Spin = spin,
            Size = size,
            Color = color,
            Age = 0,
            Lifetime = lifetime,
        };
        return true;
    }
}
