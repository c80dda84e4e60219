using Kyto.Editor;
using Kyto.Platform.Particles;
using Kyto.Portrait;

namespace Kyto.Items;

// The tap step of a particle effect, before the colour edit opens.
public sealed partial class ShopItem
{
    /// <summary>
    /// An effect that is on opens the picker on its colour; one being put on is taken off again by cancel.
    /// <paramref name="particleName"/> is the effect kind's name ("P0" … "P8").
    /// </summary>
    public static void handleParticle(ColorPicker cpa, string particleName, DressManager dm)
    {
        var face = FaceManager.Instance;
        var emitter = ParticleEffects.Find(ParticleEffects.Container(face), particleName)?.GetComponent<ParticleEmitter>();
        if (face != null && face.xtraStuff.ContainsKey(particleName) && emitter != null)
        {
            cpa.Color = emitter.Main.StartColor.First;
            cpa.Reset();
            return;
        }
        string key = particleName[..Math.Min(2, particleName.Length)];
        dm.x?.OnClick.AddListener(() => FaceManager.Instance?.Remove(key));
    }
}
