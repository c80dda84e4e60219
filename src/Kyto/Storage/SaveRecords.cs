using System.Numerics;
using Kyto.Items;
using Kyto.Platform.Particles;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using static Kyto.Storage.RecordText;

namespace Kyto.Storage;

/// <summary>Writes the stored record of one item kind from what the portrait shows now.</summary>
public static class SaveRecords
{
    /// <summary>The clothes layer's name while no user picture patterns it; otherwise it carries the picture's path.</summary>
    public const string PlainClothes = "cloth";

    /// <summary>The record of kind <paramref name="it"/> under <paramref name="keyItem"/>, or "" when the kind is not on the portrait.</summary>
    public static string getSaveValue(FaceManager face, itemType it, string keyItem)
    {
        var element = face.getImage(keyItem);
        if (element == null && !face.xtraStuff.ContainsKey(keyItem)) return "";
        // A layer that is taken off by hiding it (the blush) is absent while hidden.
        if (element is { View.ActiveSelf: false } && !KytoUtils.getDefaultItems().Contains(keyItem)) return "";
        if (Fixed(face, it, element) is { } fixedRecord) return fixedRecord;
        if (keyItem.StartsWith('P')) return Particle(face, keyItem);
        if (element == null) return "";

        // Mid-blink the eye shapes show the closing pictures; the portrait has its open eyes.
        var picture = it == itemType.e_ye && face.EyesOpenSprite is { } open ? open : element.Sprite;
        var n = picture?.Name is { Length: > 0 } shown ? shown : NoPicture;
        if (it == itemType.bg)
        {
            var text = ColorToString(FaceManager.PortraitCamera?.BackgroundColor ?? Color.Black);
            if (n != NoPicture && n.Length > 2 && n[2] == 'p') text += Field + ColorToString(element.Color);
            return n + Field + text;
        }
        var c = ColorToString(element.Color);
        var size = element.View.RectSize;
        var wh = Number(size.X) + Pair + Number(size.Y);
        switch (it)
        {
            case itemType.t_clothes:
                return element.View.Name != PlainClothes ? n + Field + c + Field + element.View.Name : n + Field + c;
            case itemType.ebrow:
                return n + Field + c + Field + Number(WorldZ(element.View)) + Field + Number(face.VertEB);
            case itemType.bh_air or itemType.b_ngs:
                return n + Field + c + Field + wh;
            case itemType.e_ye:
                return n + Field + c + Field + wh + Field + Number(WorldZ(element.View));
            case itemType.l_p:
                return n + Field + c + Field + wh + Field + Number(face.VertLip);
        }
        if (face.getImage(keyItem + "2") is { } second)
        {
            c += Field + ColorToString(second.Color);
            if (it == itemType.iris) c += Field + wh;
        }
        return n + Field + c;
    }

    /// <summary>Records of a fixed form; null for the kinds written from their picture.</summary>
    private static string? Fixed(FaceManager face, itemType it, Image? element)
    {
        if (EffectRecords.Save(face, it, element) is { } effect) return effect;
        switch (it)
        {
            case itemType.eyelid when element != null:
                return Number(element.Color.A) + Field + Number(element.View.AnchoredPosition.Y) + Field + Number(WorldZ(element.View));
            // Both need the picture: its name, and for the mole its own width.
            case itemType.ear when element?.Sprite is { } ear:
                var earSize = element.View.RectSize;
                return Number(earSize.X) + Field + Number(earSize.Y) + Field + ear.Name;
            case itemType.mole when element?.Sprite is { } mole:
                var p = element.View.AnchoredPosition;
                return mole.Name + Field + Number(element.View.RectSize.X - mole.Width) + Field + Number(p.X) + Field + Number(p.Y);
            case itemType.ear or itemType.mole:
                return "";
            case itemType.CHIN when element != null:
                return Number(element.View.RectSize.Y);
            case itemType.HD or itemType.BY_ODY when element != null:
                var s = element.View.RectSize;
                return Number(s.X) + Field + Number(s.Y);
        }
        return null;
    }

    /// <summary>" |start colour|name" of the emitter named like the kind, or "" when it has none.</summary>
    private static string Particle(FaceManager face, string key)
    {
        var container = face.particles ?? face.View.FindWithTag("Finish");
        var child = container?.Children.FirstOrDefault(c => c.Name == key && !c.IsDestroyed);
        if (child == null) return "";
        var colour = child.GetComponent<ParticleEmitter>()?.Main.StartColor.First ?? Color.White;
        return NoPicture + Field + ColorToString(colour) + Field + child.Name;
    }

    /// <summary>The view's angle about the screen's z axis in degrees, 0 to under 360, with its parents' turns.</summary>
    public static float WorldZ(View view)
    {
        var m = Matrix4x4.Identity;
        for (var v = view; v != null; v = v.Parent)
            m *= View.RotationMatrix(v.LocalEulerAngles);
        float z = View.QuaternionToEuler(Quaternion.CreateFromRotationMatrix(m)).Z;
        z %= 360f;
        if (z < 0) z += 360f;
        // Turned by float error just under a full turn: that is no turn.
        return z >= 359.9995f ? 0f : MathF.Round(z, 4);
    }
}
