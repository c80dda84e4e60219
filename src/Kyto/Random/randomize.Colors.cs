using Kyto.Editor;
using Kyto.Platform.Particles;
using Kyto.Platform.Rendering;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using Kyto.Portrait;

namespace Kyto.Random;

// Painting a random portrait from one palette.
#pragma warning disable CS8981 // the program's own lower-case name
public sealed partial class randomize
#pragma warning restore CS8981
{
    /// <summary>One palette, drawn 0..31 (so two palettes come up twice as often).</summary>
    public static Color32[] getRandColor() => RandomPalettes.Palette(RandomGen.Range(0, RandomPalettes.Draws));

    private static Color Entry(Color32[] palette) => palette[RandomGen.Range(0, palette.Length)].ToColor();

    /// <summary>
    /// Paints the items of <paramref name="list"/>, the skin, brows, hair and bangs, irises and
    /// background from one random palette; cancel gives back every colour changed outside the records.
    /// </summary>
    public void RandomizeColors(List<UndoInfo> list) => RandomizeColors(list, null);

    /// <summary>The same from a given palette (null draws one).</summary>
    public void RandomizeColors(List<UndoInfo> list, Color32[]? chosen)
    {
        var face = FaceManager.Instance!;
        var camera = FaceManager.PortraitCamera;
        var x = dm?.x;
        var skinLayers = face.skin;
        var savedSkin = skinLayers[4].Color;
        var savedBlush = skinLayers[6].Color;
        var savedIrisL = face.leftE[1].Color;
        var savedIrisR = face.rightE[1].Color;
        var savedClear = camera?.BackgroundColor ?? Color.Black;
        var savedLips = face.lips.Color;
        // The skin tone also reaches the eye shapes, nose and lips; all come back exactly on cancel.
        var savedLayers = skinLayers.Select(l => l?.Color ?? Color.White).ToArray();

        var palette = chosen ?? getRandColor();
        bool colours = !locks.IsLocked(LockCategory.Colours);
        bool Free(LockCategory category) => colours && !locks.IsLocked(category);
        var c = Entry(palette);
        foreach (var record in list)
        {
            if (colours && record.set is { } set && set.Sprite is { } shown
                && !RandomPalettes.NeverRecoloured.Contains(set.View.Name) && !RandomPalettes.NeverRecoloured.Contains(shown.Name))
            {
                set.Color = c;
                if (record.set2 != null) record.set2.Color = c;
                if (shown.Name == "hart"
                    && ParticleEffects.Find(ParticleEffects.Container(face), HartIc.ViewName)?.GetComponent<ParticleEmitter>() is { } hearts)
                    ParticleEffects.Recolour(hearts, c);
            }
            else if (colours && record.set is { } kept && kept.Sprite is { } own && RandomPalettes.NeverRecoloured.Contains(own.Name)
                && !RandomPalettes.NeverRecoloured.Contains(kept.View.Name) && face.xtraStuff.ContainsValue(kept))
            {
                // A picture that keeps its own colours shows them plain, as on a new layer, not the last portrait's tint.
                kept.Color = Color.White;
                if (record.set2 != null) record.set2.Color = Color.White;
            }
            c = Entry(palette);
        }

        var skin = palette[RandomGen.Range(0, 2)].ToColor();
        // The lips take the skin from plain lips, not from the last portrait's, so a seed gives the same lips after any portrait.
        if (Free(LockCategory.Face)) DressManager.changeSkin(skin, Color.White, true);
        if (RandomGen.Value > 0.25f && Free(LockCategory.Face))
        {
            face.lips.Color = new Color(skin.R + 0.2f, skin.G + 0.1f, skin.B + 0.1f, 1f);
            x?.OnClick.AddListener(() => face.lips.Color = savedLips);
        }

        var h = Entry(palette);
        if (Free(LockCategory.Eyes))
        {
            face.leftE[2].Color = h;
            face.rightE[2].Color = h;
        }
        if (Free(LockCategory.Hair))
        {
            face.bangs.Color = h;
            face.hair.Color = h;
        }

        var savedWhitesL = face.leftE[0].Color;
        var savedWhitesR = face.rightE[0].Color;
        int half = palette.Length / 2;
        var irisLeft = palette[RandomGen.Range(0, half)].ToColor();
        var irisRight = palette[RandomGen.Range(0, half)].ToColor();
        if (Free(LockCategory.Eyes))
        {
            face.leftE[1].Color = irisLeft;
            face.rightE[1].Color = irisRight;
        }

        var background = BackgroundImage(face);
        var savedBackground = background?.Color ?? Color.White;
        var one = RandomGen.Value > 0.3f ? Entry(palette) : Color.White;
        var two = Entry(palette);
        if (Free(LockCategory.Background)) RandomizeBackground(one, two);

        x?.OnClick.AddListener(() =>
        {
            DressManager.changeSkin(savedSkin, Color.White, false);
            skinLayers[6].Color = savedBlush;
            face.leftE[1].Color = savedIrisL;
            face.rightE[1].Color = savedIrisR;
            if (background != null) background.Color = savedBackground;
            if (camera != null) camera.BackgroundColor = savedClear;
            face.leftE[0].Color = savedWhitesL;
            face.rightE[0].Color = savedWhitesR;
            for (int i = 0; i < skinLayers.Length; i++)
                if (skinLayers[i] != null) skinLayers[i].Color = savedLayers[i];
            face.lips.Color = savedLips;
        });
    }

    /// <summary>
    /// The camera clears to <paramref name="one"/>; a pattern (or an empty background) is tinted
    /// <paramref name="two"/>, a picture fades over the clear colour the brighter that colour is.
    /// </summary>
    public static void RandomizeBackground(Color one, Color two)
    {
        if (FaceManager.PortraitCamera is { } camera) camera.BackgroundColor = one;
        var background = BackgroundImage(FaceManager.Instance);
        if (background == null) return;
        var picture = background.Sprite;
        if (picture == null || (picture.Name.Length > 2 && picture.Name[2] == 'p'))
        {
            background.Color = two;
            return;
        }
        float brightness = MathF.Max(one.R, MathF.Max(one.G, one.B));
        background.Color = new Color(1, 1, 1, 1 - brightness);
    }

    public static void RandomizeBackground(Color32 one, Color32 two) => RandomizeBackground(one.ToColor(), two.ToColor());

    private static Image? BackgroundImage(FaceManager? face) =>
        face == null ? null : face.xtraStuff.GetValueOrDefault("bg") ?? face.background;
}
