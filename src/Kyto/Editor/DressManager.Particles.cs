using System.Numerics;
using Kyto.Platform.Particles;
using Kyto.Platform.Rendering;
using Kyto.Platform.Services;
using Kyto.Portrait;

namespace Kyto.Editor;

// Particle effects over the portrait: creating an effect's emitter, and colouring it from the picker.
public partial class DressManager
{
    /// <summary>
    /// Creates the effect named like <paramref name="particle"/>, or recolours it when it is on.
    /// <paramref name="index"/> is the sibling position of a new emitter; with
    /// <paramref name="ignoreCPA"/> the colour comes from data and the picker is left alone.
    /// </summary>
    public void setUpParticles(Sprite particle, int index, Color opt, bool ignoreCPA)
    {
        var container = ParticleEffects.Container(FaceManager.Instance);
        if (container == null)
        {
            Log.Warn($"particle effect \"{particle.Name}\": the portrait has no particle container");
            return;
        }
        var picker = cpa;
        // An emitter already there is recoloured, never made twice: the hearts' emitter has no
        // key of its own in xtraStuff, and a second one would outlive the hearts' removal.
        if (ParticleEffects.Find(container, particle.Name)?.GetComponent<ParticleEmitter>() is { } existing)
        {
            if (ignoreCPA || picker == null)
            {
                ParticleEffects.Recolour(existing, opt);
                return;
            }
            var earlier = existing.Main.StartColor.First;
            picker.UpdateColorAction += () => ParticleEffects.Recolour(existing, picker.Color);
            x?.OnClick.AddListener(() => ParticleEffects.Recolour(existing, earlier));
            return;
        }

        var e = ParticleEffects.Create(container, particle, index, opt, out var one, out var two);
        if (!ignoreCPA && picker != null)
        {
            float alphaOne = one.A, alphaTwo = two.A;
            picker.UpdateColorAction += () =>
                e.Main.StartColor = new MinMaxColor(picker.Color.WithAlpha(alphaOne), picker.Color.WithAlpha(alphaTwo));
            picker.Color = opt;
            picker.Reset();
            picker.UpdateColor();
        }
        ParticleEffects.Start(e, particle, one, two);
    }

    /// <summary>The falling preset: from just above the top edge, facing down, drifting sideways.</summary>
    public static void fallDownParticles(ParticleEmitter ps, float velocityX, float gravity, float lifetime)
    {
        var view = ps.View;
        view.LocalPosition = new Vector2(0, (int)ParticleEffects.ScreenHeight / 2 + 10);
        view.LocalEulerAngles = new Vector3(90, 0, 0);
        ps.Shape.ShapeType = ParticleShapeType.SingleSidedEdge;
        ps.Shape.Scale = new Vector3(3.5f, 0, 1);
        ps.Main.GravityModifier = gravity;
        ps.Main.StartLifetime = lifetime;
        var velocity = ps.VelocityOverLifetime;
        velocity.Enabled = true;
        velocity.X = new MinMax(velocityX, -velocityX);
        velocity.Y = new MinMax(0, 0);
        velocity.Z = new MinMax(0, 0);
    }

    /// <summary>Switches the colour-over-lifetime fade on: white, with the given alpha keys.</summary>
    public static void fadeOutParticles(ColorOverLifetimeModule col, params GradientAlphaKey[] keys)
    {
        col.Enabled = true;
        col.Color.SetKeys([new GradientColorKey(Color.White, 0)], keys);
    }

    /// <summary>The hearts' particle picture of the catalogue (position <see cref="KytoUtils.hartIcIndex"/> of xtra).</summary>
    public static Sprite? HeartsParticle()
    {
        var xtra = ResourcesManager.Instance()?.ArrayOf(itemType.harts);
        return xtra != null && xtra.Length > KytoUtils.hartIcIndex ? xtra[KytoUtils.hartIcIndex] : null;
    }
}
