/*
 * Turns the screen effects, the gradient and the waterfall into text records and back. A record is
 * NoPicture followed by values joined with Field; Save builds it from the live component, and Load
 * takes the same values already split and writes them onto the component. The two switches must
 * agree on the order of values, so a change to one needs the same change in the other. Position 0
 * is the NoPicture head, a colour fills three positions and a number one. ClothesPattern restores
 * a layer's picture from a path instead and uses IsBlank to notice a file that did not load.
 */
using Kyto.Items;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using static Kyto.Storage.RecordText;

namespace Kyto.Storage;

/// <summary>Stored records of the screen effects, the gradient and the waterfall: written from and put back onto their components.</summary>
public static class EffectRecords
{
    /// <summary>The record of an effect kind ("" when its component is missing); null for every other kind.</summary>
    public static string? Save(FaceManager face, itemType it, Image? element)
    {
        var camera = FaceManager.PortraitCamera;
        switch (it)
        {
            case itemType.GXlitch:
                // Two numbers, so Load finds them at 1 and 2. The scan line jitter is left out
                // because Load derives it from the drift, and the Enabled flag because Load
                // switches the effect on.
                return camera != null && CameraEffects.Find<Glitch>(camera) is { } glitch
                    ? NoPicture + Field + Number(glitch.colorDrift) + Field + Number(glitch.verticalJump)
                    : "";
            case itemType.wfFallScript:
                // The waterfall sits on the element's own view, not on the camera, so a null
                // element gives the empty record too.
                return element?.View.GetComponent<WaterfallScript>() is { } fall ? NoPicture + Field + ColorToString(fall.LightColor) : "";
            case itemType.FRGradient:
                // Four colours and a number: the colours start at 1, 4, 7 and 10, which puts the
                // opacity at 13.
                return face.bangs?.View.GetComponent<FourGradient>() is { } g
                    ? NoPicture + Field + ColorToString(g._Color1) + Field + ColorToString(g._Color2) + Field + ColorToString(g._Color3)
                      + Field + ColorToString(g._Color4) + Field + Number(g.opacity)
                    : "";
            case itemType.BNry:
                return camera != null && CameraEffects.Find<Dithering>(camera) is { } d
                    ? NoPicture + Field + ColorToString(d._color0) + Field + ColorToString(d._color1) + Field + Number(d._opacity)
                    : "";
            case itemType.BMlm:
                return camera != null && CameraEffects.Find<Bloom>(camera) is { } bloom
                    ? NoPicture + Field + Number(bloom.intensity) + Field + Number(bloom.radius)
                    : "";
            case itemType.RPamp:
                return camera != null && CameraEffects.Find<Ramp>(camera) is { } ramp
                    ? NoPicture + Field + ColorToString(ramp._color1) + Field + ColorToString(ramp._color2) + Field + Number(ramp._opacity)
                    : "";
            case itemType.CXolor:
                return camera != null && CameraEffects.Find<ColorFX>(camera) is { } cx
                    ? NoPicture + Field + ColorToString(cx.color) + Field + Number(cx.Amount)
                    : "";
        }
        return null;
    }

    /// <summary>Puts an effect record back after the kind was applied; false for the kinds this does not handle.</summary>
    public static bool Load(FaceManager face, itemType it, IReadOnlyList<string> halves, UndoInfo info)
    {
        var camera = FaceManager.PortraitCamera;
        switch (it)
        {
            case itemType.GXlitch:
                // Without a camera nothing is restored, yet the kind still counts as handled, so
                // the answer is true; the other camera effects below do the same.
                if (camera == null) return true;
                var glitch = CameraEffects.Get<Glitch>(camera);
                glitch.Enabled = true;
                glitch.colorDrift = RecordLimits.UnitAt(halves, 1, glitch.colorDrift);
                // Follows the drift just restored, so it must come after that line: a drift of 0.5
                // gives a jitter of 0.2.
                glitch.scanLineJitter = glitch.colorDrift * 0.4f;
                glitch.verticalJump = RecordLimits.UnitAt(halves, 2, glitch.verticalJump);
                return true;
            case itemType.wfFallScript:
                // Here the view comes from info.set, where Save was given the element; with no
                // waterfall on it the record is dropped and the kind is still reported as handled.
                if (info.set?.View.GetComponent<WaterfallScript>() is { } fall)
                {
                    fall.LightColor = ColorAt(halves, 1, fall.LightColor);
                    fall.updateParams();
                }
                return true;
            case itemType.FRGradient:
                // Unlike the waterfall case, this one adds the component when it is missing, so
                // the values have somewhere to go.
                var g = Gradient(face);
                g._Color1 = ColorAt(halves, 1, g._Color1);
                g._Color2 = ColorAt(halves, 4, g._Color2);
                g._Color3 = ColorAt(halves, 7, g._Color3);
                g._Color4 = ColorAt(halves, 10, g._Color4);
                g.opacity = RecordLimits.UnitAt(halves, 13, g.opacity);
                // Runs after all five values are set, so that it works from the complete record;
                // the update calls of the other effects come last for the same reason.
                g.updateParams();
                return true;
            case itemType.BNry:
                if (camera == null) return true;
                var d = CameraEffects.Get<Dithering>(camera);
                d.Enabled = true;
                d._color0 = ColorAt(halves, 1, d._color0);
                d._color1 = ColorAt(halves, 4, d._color1);
                d._opacity = RecordLimits.UnitAt(halves, 7, d._opacity);
                d.updateColor();
                return true;
            case itemType.BMlm:
                if (camera == null) return true;
                var bloom = CameraEffects.Get<Bloom>(camera);
                bloom.Enabled = true;
                bloom.intensity = RecordLimits.UnitAt(halves, 1, bloom.intensity);
                // The radius has a limit of its own rather than the one used for unit values. It
                // is read at 2 because the intensity before it is a single number, not a colour.
                bloom.radius = RecordLimits.BloomRadius(Float(halves, 2, bloom.radius));
                bloom.UpdateParam();
                return true;
            case itemType.RPamp:
                if (camera == null) return true;
                var ramp = CameraEffects.Get<Ramp>(camera);
                ramp.Enabled = true;
                ramp._color1 = ColorAt(halves, 1, ramp._color1);
                ramp._color2 = ColorAt(halves, 4, ramp._color2);
                ramp._opacity = RecordLimits.UnitAt(halves, 7, ramp._opacity);
                ramp.updateColors();
                return true;
            case itemType.CXolor:
                if (camera == null) return true;
                var cx = CameraEffects.Get<ColorFX>(camera);
                cx.Enabled = true;
                cx.color = ColorAt(halves, 1, cx.color);
                // One colour at 1 to 3 comes first, so the amount is at 4.
                cx.Amount = RecordLimits.UnitAt(halves, 4, cx.Amount);
                cx.updateColor();
                return true;
        }
        return false;
    }

    /// <summary>The bangs' gradient, set up as the gradient item does when there is none yet.</summary>
    private static FourGradient Gradient(FaceManager face)
    {
        var bangs = face.bangs.View;
        // An existing gradient is returned untouched, so the changes to the mask, the shine and
        // the hair below happen only when one is first added.
        if (bangs.GetComponent<FourGradient>() is { } existing) return existing;
        if (bangs.GetComponent<SoftMask>() is { } mask) mask.Enabled = false;
        bangs.Find(FaceViewNames.BangsShine)?.SetActive(false);
        var made = bangs.AddComponent(new FourGradient());
        // The hair takes its material from the new gradient, or shares the bangs' material when
        // the gradient has none, so this has to follow AddComponent.
        face.hair.Material = made.m ?? face.bangs.Material;
        return made;
    }

    /// <summary>The clothes pattern from a stored file path, or none; the layer carries the path as its name so a later save keeps it.</summary>
    public static void ClothesPattern(FaceManager face, string? path, Action<string> cantFind)
    {
        var pattern = face.clothes.View.GetComponent<Pattern>();
        if (path == null)
        {
            pattern?.resetTexture();
            return;
        }
        var texture = KytoUtils.getTextureFromPath(path, null);
        // A file that cannot be read is reported but does not stop the restore: the blank texture
        // is still set and the path still becomes the view's name, so the next save does not lose
        // it. IsBlank compares the source by reference, so a user's own all-white picture is not
        // mistaken for a missing one, and a null texture is not reported.
        if (IsBlank(texture)) cantFind(path);
        pattern?.setTexture(texture);
        face.clothes.View.Name = path;
    }

    /// <summary>Whether a picture is the plain white texture that stands in for an unreadable file.</summary>
    public static bool IsBlank(Sprite? picture) =>
        picture != null && ReferenceEquals(picture.Source, Platform.Resources.ResourceLibrary.Current.WhiteTexture.Source);
}
