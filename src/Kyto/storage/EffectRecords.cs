using Kyto.items;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using Kyto.portrait;
using static Kyto.storage.RecordText;

namespace Kyto.storage;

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
                return camera != null && CameraEffects.Find<Glitch>(camera) is { } glitch
                    ? NoPicture + Field + Number(glitch.colorDrift) + Field + Number(glitch.verticalJump)
                    : "";
            case itemType.wfFallScript:
                return element?.View.GetComponent<WaterfallScript>() is { } fall ? NoPicture + Field + ColorToString(fall.LightColor) : "";
            case itemType.FRGradient:
                return face.bangs?.View.GetComponent<FourGradient>() is { } g
                    ? NoPicture + Field + ColorToString(g._Color1) + Field + ColorToString(g._Color2) + Field + ColorToString(g._Color3)
                      + Field + ColorToString(g._Color4) + Field + Number(g.opacity)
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
                if (camera == null) return true;
                var glitch = CameraEffects.Get<Glitch>(camera);
                glitch.Enabled = true;
                glitch.colorDrift = Float(halves, 1, glitch.colorDrift);
                glitch.scanLineJitter = glitch.colorDrift * 0.4f;
                glitch.verticalJump = Float(halves, 2, glitch.verticalJump);
                return true;
            case itemType.wfFallScript:
                if (info.set?.View.GetComponent<WaterfallScript>() is { } fall)
                {
                    fall.LightColor = ColorAt(halves, 1, fall.LightColor);
                }
                return true;
            case itemType.FRGradient:
                var g = Gradient(face);
                g._Color1 = ColorAt(halves, 1, g._Color1);
                g._Color2 = ColorAt(halves, 4, g._Color2);
                g._Color3 = ColorAt(halves, 7, g._Color3);
                g._Color4 = ColorAt(halves, 10, g._Color4);
                g.opacity = Float(halves, 13, g.opacity);
                return true;
        }
        return false;
    }

    /// <summary>The bangs' gradient, set up as the gradient item does when there is none yet.</summary>
    private static FourGradient Gradient(FaceManager face)
    {
        var bangs = face.bangs.View;
        if (bangs.GetComponent<FourGradient>() is { } existing) return existing;
        if (bangs.GetComponent<SoftMask>() is { } mask) mask.Enabled = false;
        if (bangs.ChildCount > 0) bangs.GetChild(0).SetActive(false);
        var made = bangs.AddComponent(new FourGradient());
        face.hair.Material = made.m ?? face.bangs.Material;
        return made;
    }

    /// <summary>The clothes pattern's file path, kept as the layer's name so a later save keeps it.</summary>
    public static void ClothesPattern(FaceManager face, string? path, Action<string> cantFind)
    {
        if (path == null)
        {
            face.clothes.View.Name = SaveRecords.PlainClothes;
            return;
        }
        if (!File.Exists(path)) cantFind(path);
        face.clothes.View.Name = path;
    }

    /// <summary>Whether a picture is the plain white texture that stands in for an unreadable file.</summary>
    public static bool IsBlank(Sprite? picture) =>
        picture != null && ReferenceEquals(picture.Source, Platform.Resources.ResourceLibrary.Current.WhiteTexture.Source);
}
