using Kyto.Editor;
using Kyto.Platform.Particles;
using Kyto.Platform.Rendering;
using Kyto.Platform.Services;
using Kyto.Portrait;

namespace Kyto.Storage;

/// <summary>Puts a stored particle effect back: its emitter under the particle container, in the stored colour.</summary>
public static class ParticleRecords
{
    /// <summary>The second start colour of an emitter coloured from stored data.</summary>
    public const float FadedAlpha = 0.2f;

    public static void SetUp(FaceManager face, DressManager? dm, Sprite picture, Color colour)
    {
        var container = face.particles ?? face.View.FindWithTag("Finish");
        var emitter = container?.Children.FirstOrDefault(c => c.Name == picture.Name && !c.IsDestroyed)?.GetComponent<ParticleEmitter>();
        if (emitter != null)
        {
            emitter.Main.StartColor = new MinMaxColor(colour, colour.WithAlpha(FadedAlpha));
            return;
        }
        // A new emitter takes the effect's own settings from the editor's particle set-up,
        // or straight from the effect table when no editor is open.
        if (dm != null && !dm.View.IsDestroyed) dm.setUpParticles(picture, 0, colour, true);
        else if (container != null) ParticleEffects.SetUp(container, picture, 0, colour);
        else Log.Warn($"particle effect \"{picture.Name}\": no particle container to put it in");
    }
}
