/*
 * Builds the colour picker from its view file on a bare stage and checks that its sliders, colour
 * values, preview image and saturation bar stay in step. BuildPicker sets up the frame loop and
 * the component registration before it reads the view, then returns the picker with its stage. Two
 * directions are covered: setting Color and calling Reset moves the sliders silently, while moving
 * a slider changes Color and notifies the subscribers.
 */
using System.Numerics;
using Kyto.Editor;
using Kyto.Platform.Loop;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Ui;
using Kyto.Shell;
using SkiaSharp;

namespace Kyto.Tests.Editor;

public class ColorPickerTests
{
    /// <summary>The picker part as the adjustment panel includes it, on a stage of its own.</summary>
    internal static ColorPicker BuildPicker(out Stage stage)
    {
        // Replaces the current frame loop, so a picker built here starts on a fresh virtual clock.
        FrameLoop.Current = new FrameLoop(new VirtualClock());
        ShellComponents.Register();
        var reader = new ViewDefinitionReader { Sprites = ResourceLibrary.Current.LoadSprite, Components = AppComponents.Create };
        var view = reader.Read(File.ReadAllText(Path.Combine(KytoApp.ViewsFolder(), "parts", "colorpicker.json")), "colorpicker");
        stage = new Stage();
        var root = new View("root") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        root.AddComponent(new InputReceiver());
        stage.AddRoot(root);
        view.SetParent(root);
        stage.Update();
        return view.GetComponent<ColorPicker>()!;
    }

    /// <summary>
    /// Works only for sprites backed by a BitmapSpriteSource; the cast throws for another source.
    /// Row 0 is the top.
    /// </summary>
    static SKColor Pixel(Sprite sprite, int x, int yFromTop)
    {
        var image = ((BitmapSpriteSource)sprite.Source).Image;
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.GetPixel(x, yFromTop);
    }

    static Vector2 ToCanvas(View v, Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0), v.WorldMatrix);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void StartsWhiteWithTheSlidersAtItsValues()
    {
        var cpa = BuildPicker(out _);
        // With saturation 0 and brightness 1 the colour is white whatever the hue, so 0.5 is just
        // where the hue slider rests.
        Assert.Equal((0.5f, 0f, 1f), (cpa.H, cpa.S, cpa.B));
        Assert.Equal((0.5f, 0f, 1f), (cpa.HueSlider!.Value, cpa.SaturationSlider!.Value, cpa.BrightnessSlider!.Value));
        Assert.NotNull(cpa.satu?.Sprite);
        Assert.Equal(Color.White, cpa.img!.Color);
    }

    [Fact]
    public void ResetMovesTheSlidersWithoutNotifying()
    {
        var cpa = BuildPicker(out _);
        int calls = 0;
        cpa.UpdateColorAction += () => calls++;
        cpa.Color = new Color(0.2f, 0.4f, 0.8f, 0.5f);
        cpa.Reset();
        Assert.Equal(0, calls);
        Assert.False(cpa.reseting);
        // For (0.2, 0.4, 0.8) the largest part is 0.8 and the spread 0.6, so hue is 60 x (4 - 0.2
        // / 0.6) = 220 degrees, saturation 0.6 / 0.8 = 0.75 and brightness 0.8.
        Assert.Equal(220f / 360f, cpa.HueSlider!.Value, 4);
        Assert.Equal(0.75f, cpa.SaturationSlider!.Value, 4);
        Assert.Equal(0.8f, cpa.BrightnessSlider!.Value, 4);
        Assert.Equal(cpa.Color, cpa.img!.Color);
        // The colour itself is kept as given, alpha included.
        Assert.Equal(0.5f, cpa.Color.A);
    }

    [Fact]
    public void EverySliderMoveNotifiesOnceAndMakesTheColourOpaque()
    {
        var cpa = BuildPicker(out _);
        int calls = 0;
        cpa.UpdateColorAction += () => calls++;
        cpa.Color = new Color(1, 0, 0, 0.5f);
        cpa.Reset();

        cpa.BrightnessSlider!.Value = 0.5f;
        Assert.Equal(1, calls);
        Assert.Equal(new Color(0.5f, 0, 0, 1), cpa.Color);
        Assert.Equal(cpa.Color, cpa.img!.Color);

        cpa.SaturationSlider!.Value = 0f;
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), cpa.Color);

        cpa.SaturationSlider.Value = 1f;
        cpa.HueSlider!.Value = 1f / 3f;
        // Counts brightness once, saturation twice and hue once; the Reset before them added
        // nothing. Hue 1/3 is 120 degrees, so full saturation at brightness 0.5 gives (0, 0.5, 0).
        Assert.Equal(4, calls);
        Assert.Equal(0f, cpa.Color.R, 4);
        Assert.Equal(0.5f, cpa.Color.G, 4);
    }

    [Fact]
    public void HueMovesRedrawTheSaturationBarFromWhiteToTheHue()
    {
        var cpa = BuildPicker(out _);
        cpa.HueSlider!.Value = 0f;
        var bar = cpa.satu!.Sprite!;
        Assert.Equal((256f, 256f), (bar.Width, bar.Height));
        Assert.Equal(new SKColor(255, 0, 0, 255), Pixel(bar, 10, 0));      // top row: the pure hue
        Assert.Equal(new SKColor(255, 255, 255, 255), Pixel(bar, 200, 255)); // bottom row: white
        // Two thirds of the circle is 240 degrees, pure blue. The sprite is read again from satu,
        // as the redraw may have replaced it.
        cpa.HueSlider.Value = 2f / 3f;
        Assert.Equal(new SKColor(0, 0, 255, 255), Pixel(cpa.satu.Sprite!, 0, 0));
    }

    [Fact]
    public void ClearingKeepsTheSlidersBoundButDropsTheSubscribers()
    {
        var cpa = BuildPicker(out _);
        int calls = 0;
        cpa.UpdateColorAction += () => calls++;
        cpa.clearUpdateColor();
        // The picker's own link to the slider must outlive this call too: S still follows to 0.8,
        // though no subscriber is told.
        cpa.SaturationSlider!.OnValueChanged.RemoveAllListeners();
        cpa.SaturationSlider.Value = 0.8f;
        Assert.Equal(0, calls);
        Assert.Equal(0.8f, cpa.S);
    }

    [Fact]
    public void DraggingTheHueHandleAlongTheBarPicksHues()
    {
        var cpa = BuildPicker(out var stage);
        var area = cpa.HueSlider!.HandleRect!.Parent!;
        var rect = area.LocalRect;
        // Both points lie one unit inside an end of the bar, so the hue must come out near 0 on
        // the press alone and near 1 after the drag.
        var left = ToCanvas(area, new Vector2(rect.X + 1, rect.Y + rect.Height / 2));
        var right = ToCanvas(area, new Vector2(rect.X + rect.Width - 1, rect.Y + rect.Height / 2));
        stage.Events.PointerDown(0, left, 1);
        Assert.InRange(cpa.H, 0f, 0.01f);
        stage.Events.PointerMove(0, right);
        stage.Events.PointerUp(0, right);
        Assert.InRange(cpa.H, 0.99f, 1f);
    }
}
