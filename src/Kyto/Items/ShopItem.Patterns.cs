using System.Numerics;
using Kyto.Editor;
using Kyto.Lang;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;

namespace Kyto.Items;

/// <summary>The panels of patterned backgrounds and patterned clothes, with the clothes' picture import.</summary>
public sealed partial class ShopItem
{
    public const float UploadButtonWidth = 240f;
    /// <summary>Offsets move the pattern by up to half a repeat each way.</summary>
    public const float PatternOffsetRange = 0.5f;

    /// <summary>A patterned background picture: the strip chooses between painting the picture and the background colour.</summary>
    public static void handleBackground(ColorPicker cpa, UndoInfo fs, Button x)
    {
        var picture = fs.set;
        if (picture == null) return;
        var strip = cpa.getLeftRight();
        var labels = KytoLang.PatternBG(TextLanguage);
        if (strip != null)
        {
            TurnCanvas(strip.View, true);
            strip.fillButtons(labels[0], labels[1],
                () => picture.Color = cpa.Color,
                () =>
                {
                    if (FaceManager.PortraitCamera is { } camera) camera.BackgroundColor = cpa.Color;
                });
        }
        cpa.Color = picture.Color;
        var remembered = picture.Color;
        x.OnClick.AddListener(() =>
        {
            picture.Color = remembered;
            if (strip == null) return;
            strip.View.SetActive(false);
            TurnCanvas(strip.View, false);
        });
        ShowColorPage(cpa, true);
        cpa.Reset();
    }

    /// <summary>The clothes panel: a colour tab, and a pattern tab with the import button, offsets and strength.</summary>
    public static void setPatterned(ColorPicker cpa, Button x, itemType i, UndoInfo fs, Loading? load)
    {
        var clothes = fs.set;
        if (clothes == null) return;
        // The picker starts at the clothes' colour, so the first slider move does not jump.
        cpa.Color = clothes.Color;
        cpa.Reset();
        var pattern = clothes.View.GetComponent<Pattern>();
        if (pattern == null)
        {
            Log.Warn("null!!");
            return;
        }
        var strip = cpa.getLeftRight();
        if (strip == null) return;
        TurnCanvas(strip.View, true);
        var colourPage = cpa.View.GetComponent<PanelGroup>();
        var (one, two) = getSliders(cpa);
        var sliderGroup = cpa.View.Parent!.Require(DressManager.SliderGroupName);
        var sliderPage = sliderGroup.GetComponent<PanelGroup>();
        if (sliderPage != null) TurnThis(sliderPage, false);
        one.OnValueChanged.RemoveAllListeners();
        two.OnValueChanged.RemoveAllListeners();
        var opacity = getOpacitySlider(cpa.View);
        opacity.View.SetActive(false);

        void ColorTab()
        {
            if (colourPage != null) TurnThis(colourPage, true);
            if (sliderPage != null) TurnThis(sliderPage, false);
            opacity.View.SetActive(false);
        }
        void PatternTab()
        {
            if (colourPage != null) TurnThis(colourPage, false);
            if (sliderPage != null) TurnThis(sliderPage, true);
            opacity.View.SetActive(true);
        }

        var upload = getUploadButton(x, sliderGroup, clothes, load);

        // Every opening starts without a pattern picture; cancel gives back the one there was.
        var (openTexture, openName, openAlpha) = (pattern.getTexture(), clothes.View.Name, pattern._Alpha);
        pattern.resetTexture();
        BindRange(opacity, 0f, 1f, pattern._Alpha - 0.2f, v =>
        {
            pattern._Alpha = v + 0.2f;
            pattern.updateParams();
        });
        var (offsetX, offsetY) = (pattern._OffsetX, pattern._OffsetY);
        BindRange(one, -PatternOffsetRange, PatternOffsetRange, pattern._OffsetX, v =>
        {
            pattern._OffsetX = v;
            pattern.updateParams();
        });
        BindRange(two, -PatternOffsetRange, PatternOffsetRange, pattern._OffsetY, v =>
        {
            pattern._OffsetY = v;
            pattern.updateParams();
        });
        x.OnClick.AddListener(() =>
        {
            (pattern._OffsetX, pattern._OffsetY, pattern._Alpha) = (offsetX, offsetY, openAlpha);
            pattern.setTexture(openTexture ?? ResourceLibrary.Current.WhiteTexture);
            clothes.View.Name = openName;
            pattern.updateParams();
        });

        strip.exclusiveButtons(KytoLang.Color(TextLanguage), KytoLang.Pattern(TextLanguage), ColorTab, PatternTab, x, null);
        ColorTab();

        x.OnClick.AddListener(() =>
        {
            opacity.View.SetActive(false);
            strip.View.SetActive(false);
            TurnCanvas(strip.View, false);
            if (colourPage != null) TurnThis(colourPage, true);
            if (sliderPage != null) TurnThis(sliderPage, true);
            sliderGroup.SetActive(false);
            upload.View.Destroy();
        });
    }

    /// <summary>
    /// The clothes panel's import button: a copy of the cancel button, first in the slider group,
    /// 240 wide, centred below the two offset sliders (the opacity slider holds the top row).
    /// </summary>
    public static Button getUploadButton(Button copy, View parent, Image set, Loading? load)
    {
        var view = View.Instantiate(copy.View, parent);
        view.Name = "upload";
        view.SetAsFirstSibling();
        view.SetSize(new Vector2(UploadButtonWidth, copy.View.RectSize.Y));
        view.Pivot = new Vector2(0.5f, 0.7f);
        view.AnchorMin = view.AnchorMax = new Vector2(0.5f, 0f);
        // Its bottom edge as far from the panel's bottom as the cancel button's top is from the top.
        view.AnchoredPosition = new Vector2(0f, -copy.View.AnchoredPosition.Y + copy.View.RectSize.Y * 0.7f);
        var button = view.GetComponent<Button>()!;
        KytoUtils.UploadButton(button, set, true, load, null);
        return button;
    }
}
