using Kyto.Editor;
using Kyto.Items;
using Kyto.Platform.Ui;

namespace Kyto.Portrait;

public partial class FaceManager
{
    /// <summary>Takes the item with this key off the portrait; default kinds and the background stay.</summary>
    public void Remove(string key)
    {
        xtraStuff.TryGetValue(key, out var found);
        if (key == "bg") return;
        // The blush is a fixed layer: taken off means hidden, whether or not it was put on in this run.
        if (key == BlushKey)
            skin[6].View.SetActive(false);
        else if (found != null)
        {
            if (KytoUtils.getDefaultItems().Contains(key)) return;
            found.View.Destroy();
            if (xtraStuff.TryGetValue(key + "2", out var second))
            {
                second?.View.Destroy();
                xtraStuff.Remove(key + "2");
            }
            else if (key == "ha")
                ParticleChild(HartIc.ViewName)?.Destroy();
        }
        else if (key.StartsWith('P'))
            ParticleChild(key)?.Destroy();
        else
            switch (key)
            {
                case "GX" or "BM" or "CX" or "BN" or "RP":
                    if (PortraitCamera is { } camera && CameraEffects.Find(camera, key) is { } effect)
                        effect.Enabled = false;
                    break;
                case "FR":
                    bangs.View.GetComponent<FourGradient>()?.Destroy();
                    hair.Material = null;
                    if (bangs.View.GetComponent<SoftMask>() is { } mask) mask.Enabled = true;
                    bangs.View.Find(FaceViewNames.BangsShine)?.SetActive(true);
                    break;
            }
        xtraStuff.Remove(key);
    }

    /// <summary>The key of the blush, the one fixed layer that removal hides rather than destroys.</summary>
    public const string BlushKey = "bl";

    private View? ParticleChild(string name) => (particles ?? View.FindWithTag("Finish"))?.Find(name);
}
