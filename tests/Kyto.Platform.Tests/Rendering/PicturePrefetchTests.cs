/*
 * Checks that pictures, tints, slices, shading and masks made ahead by PicturePrefetch give the
 * same frame as drawing without it, and that the frame then has nothing left to make. A dry run of
 * the renderer collects notes of missing pictures, Run or Prepare makes them, and later rounds
 * pick up what depends on earlier ones. Tests either drive those rounds by hand or let
 * Engine.RunFrame do so, with SpreadsWork on where a frame may go undrawn. Expected pixels come
 * from a second engine that does not prepare, built from the same scene with its own pictures.
 */
using System.Diagnostics;
using System.Numerics;
using Kyto.Platform.Hosting;
using Kyto.Platform.Loop;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Tests.Resources;
using Kyto.Platform.Ui;
using SkiaSharp;

namespace Kyto.Platform.Tests.Rendering;

public sealed class PicturePrefetchTests : IDisposable
{
    private const int W = 108, H = 192;
    private static readonly string[] Fills = ["#ff0000", "#00ff00", "#0000ff", "#ffaa00", "#884422", "#22aacc"];

    private readonly AssetFolder assets = new();
    private readonly List<SKSurface> surfaces = new();

    public void Dispose()
    {
        foreach (var s in surfaces) s.Dispose();
        assets.Dispose();
    }

    private SKSurface Surface()
    {
        var s = SKSurface.Create(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        surfaces.Add(s);
        return s;
    }

    private Sprite Picture(string fill, RasterCache cache) =>
        new(fill, 40, 30, SvgSpriteSource.Open(assets.Write($"p{Guid.NewGuid():N}.svg", AssetFolder.Svg(40, 30, fill)), cache)!);

    /// <summary>
    /// An engine showing one picture per fill, side by side and overlapping, every odd one through
    /// a still shader that swaps its colours; each engine has its own pictures.
    /// </summary>
    private (Engine Engine, View Root, RasterCache Cache) Scene(bool prepares, int pictures)
    {
        var cache = new RasterCache(RasterCache.DefaultBudgetBytes);
        var engine = new Engine(new VirtualClock(), W, H) { PreparesPictures = prepares };
        // The swizzle takes blue, red, green: pure green (0, 1, 0, 1) comes out as blue (0, 0, 1,
        // 1).
        assets.Write("shaders/Swap.sksl", "uniform shader image; half4 main(float2 p) { return image.eval(p).brga; }");
        var shaders = new ShaderLibrary(Path.Combine(assets.Root, "shaders"));
        // The renderer reaches shaders through these hooks, so every scene, including the expected
        // one, has to set them before drawing shaded pictures.
        engine.Renderer.MaterialShader = (m, picture, tint, time) => shaders.MakeImageShader(m, picture, tint, time);
        engine.Renderer.MaterialUsesTint = shaders.UsesTint;
        engine.Renderer.MaterialUsesTime = shaders.UsesTime;
        var root = new View("root") { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };
        for (int i = 0; i < pictures; i++) AddPicture(root, i, Picture(Fills[i % Fills.Length], cache));
        engine.Stage.AddRoot(root);
        return (engine, root, cache);
    }

    private static void AddPicture(View root, int i, Sprite sprite)
    {
        // Each step moves 110 across and 150 in height while a picture is 220 high, so neighbours
        // overlap by 70 vertically and the drawing order shows in the pixels.
        var v = new View("p" + i) { SizeDelta = new Vector2(300 + 40 * i, 220), AnchoredPosition = new Vector2(-300 + 110 * i, 400 - 150 * i) };
        v.SetParent(root);
        v.AddComponent(new Image { Sprite = sprite, Material = i % 2 == 1 ? new Material("swap", "Swap") : null });
    }

    /// <summary>
    /// Returns the walk instead of doing it, so it can be repeated; a later walk finds less missing
    /// once pictures have been made.
    /// </summary>
    private static Action DryRun(Engine engine) => () =>
    {
        using var dry = new SKNoDrawCanvas(W, H);
        engine.Renderer.Draw(engine.Stage, dry, 0);
    };

    private static byte[] Pixels(SKSurface surface)
    {
        using var image = surface.Snapshot();
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.Bytes;
    }

    /// <summary>
    /// Counts without making anything, so zero means that a dry run now finds everything kept.
    /// </summary>
    private static int NotesOf(Engine engine, bool withShading = false) => PicturePrefetch.Collect(DryRun(engine), withShading).Count;

    [Fact]
    public void APreparedFrameDrawsExactlyWhatDrawingPictureByPictureDraws()
    {
        var (prepared, _, preparedCache) = Scene(prepares: true, pictures: 6);
        var (plain, _, _) = Scene(prepares: false, pictures: 6);
        Assert.Equal(6, NotesOf(prepared));

        var a = Surface();
        var b = Surface();
        prepared.RunFrame(a);
        plain.RunFrame(b);

        Assert.Equal(6, preparedCache.Count);
        Assert.Equal(0, NotesOf(prepared, withShading: true));
        Assert.Equal(Pixels(b), Pixels(a));
        var pixels = Pixels(a).Chunk(4).ToList();
        // Red and blue trade places between RGBA and BGRA, so this pair of checks holds in either
        // byte order.
        Assert.Contains(pixels, p => p is [255, 0, 0, 255]);
        Assert.Contains(pixels, p => p is [0, 0, 255, 255]); // the second, green, swapped
    }

    [Fact]
    public void ShadedPicturesArePreparedOnceTheirOwnPicturesAreMade()
    {
        var (engine, _, _) = Scene(prepares: true, pictures: 4);

        // Four rasters, then the shaded two of them; a GPU frame leaves its shading to itself.
        Assert.Equal(4, PicturePrefetch.Prepare(DryRun(engine)));
        Assert.Equal(2, PicturePrefetch.Prepare(DryRun(engine), withShading: true));
        Assert.Equal(0, PicturePrefetch.Prepare(DryRun(engine), withShading: true));

        var (fresh, _, _) = Scene(prepares: true, pictures: 4);
        // One call has to go through both rounds: a shaded picture takes the raster as its input,
        // so its note cannot be met until that is made. 4 rasters and 2 shadings give 6.
        Assert.Equal(6, PicturePrefetch.Prepare(DryRun(fresh), withShading: true));
    }

    [Fact]
    public void TheWindowKeepsItsLastFrameUntilNewPicturesAreMadeThenDrawsTheSameFrame()
    {
        var (engine, root, cache) = Scene(prepares: true, pictures: 2);
        // RunFrame returns whether it drew; with work spread, false means that the surface still
        // shows the previous frame.
        engine.SpreadsWork = true;
        var surface = Surface();
        // The first frame has nothing to keep on screen: it waits for its pictures.
        Assert.True(engine.RunFrame(() => surface, FrameDrawing.WhenChanged));
        for (int i = 2; i < 6; i++) AddPicture(root, i, Picture(Fills[i], cache));

        Assert.False(engine.RunFrame(() => surface, FrameDrawing.WhenChanged));
        // Workers finish in their own time, so the frame is retried every 5 ms; the 20 seconds
        // bound a hang, and the assertion after the loop reports it.
        var waited = Stopwatch.StartNew();
        bool drawn = false;
        while (!drawn && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(5);
            drawn = engine.RunFrame(() => surface, FrameDrawing.WhenChanged);
        }

        Assert.True(drawn);
        // Indices and fills match those added in two steps above, so the finished frame must equal
        // one that had all six from the start.
        var (reference, _, _) = Scene(prepares: false, pictures: 6);
        var expected = Surface();
        reference.RunFrame(expected);
        Assert.Equal(Pixels(expected), Pixels(surface));
    }

    [Fact]
    public void TheWindowsWorkersMakeTheShadedPicturesAndMasksOfNewPicturesTooAndTheFrameShowingThemMakesNothing()
    {
        var (engine, cache, images) = TintedScene();
        engine.PreparesPictures = true;
        engine.SpreadsWork = true;
        // images[1] is the picture under the mask, so the mask depends on shading, which depends
        // on a raster.
        images[1].Material = new Material("swap", "Swap");
        // Taken before the hook is replaced; read inside the wrapper, it would call itself without
        // end.
        var shader = engine.Renderer.MaterialShader!;
        int shaded = 0;
        engine.Renderer.MaterialShader = (m, picture, tint, time) =>
        {
            // Workers may shade at the same moment, so a plain increment could lose a count.
            Interlocked.Increment(ref shaded);
            return shader(m, picture, tint, time);
        };
        var surface = Surface();
        // An empty first frame; then the pictures come, and the window keeps that frame meanwhile.
        var root = engine.Stage.Roots[0];
        root.SetActive(false);
        Assert.True(engine.RunFrame(() => surface, FrameDrawing.WhenChanged));
        root.SetActive(true);

        var waited = Stopwatch.StartNew();
        int shadedBefore = -1, rasters = -1;
        bool drawn = false;
        while (!drawn && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(5);
            (shadedBefore, rasters) = (shaded, cache.Count);
            // The counts are taken just before each try, so when the loop ends they hold what was
            // made before the frame that drew. Any difference afterwards is that frame's own work.
            drawn = engine.RunFrame(() => surface, FrameDrawing.WhenChanged);
        }

        Assert.True(drawn);
        Assert.Equal(shadedBefore, shaded);
        Assert.Equal(rasters, cache.Count);
        var masked = engine.Stage.Roots[0].FindDescendant("masked")!.GetComponent<SoftMask>()!;
        var kept = masked.Kept!.Image;
        Assert.NotNull(kept);
        var (plain, _, plainImages) = TintedScene();
        plainImages[1].Material = new Material("swap", "Swap");
        var expected = Surface();
        plain.RunFrame(expected);
        Assert.Equal(Pixels(expected), Pixels(surface));
        // The next frame copies the same kept picture.
        engine.Invalidate();
        // Without Invalidate an unchanged stage would give WhenChanged no reason to draw.
        Assert.True(engine.RunFrame(() => surface, FrameDrawing.WhenChanged));
        Assert.Same(kept, masked.Kept!.Image);
    }

    [Fact]
    public void AWindowFrameThatWaitsForARoundBeginsTheNextAtOnceAndTheFrameAfterItDraws()
    {
        var (engine, cache, images) = TintedScene();
        engine.PreparesPictures = true;
        engine.SpreadsWork = true;
        // Shaded under the mask: the pictures, then the shading, then the mask, each a round.
        images[1].Material = new Material("swap", "Swap");
        var root = engine.Stage.Roots[0];
        root.SetActive(false);
        var surface = Surface();
        Assert.True(engine.RunFrame(() => surface, FrameDrawing.WhenChanged));
        root.SetActive(true);
        // Long enough for any round here, however loaded the machine.
        engine.RoundWait = TimeSpan.FromSeconds(20);

        // The elements are evaluated in order, so the array is the first frame followed by the
        // second. Three rounds are due, yet a single frame goes undrawn.
        bool[] drew = [engine.RunFrame(() => surface, FrameDrawing.WhenChanged), engine.RunFrame(() => surface, FrameDrawing.WhenChanged)];

        Assert.Equal([false, true], drew);
        var (plain, _, plainImages) = TintedScene();
        plainImages[1].Material = new Material("swap", "Swap");
        var expected = Surface();
        plain.RunFrame(expected);
        Assert.Equal(Pixels(expected), Pixels(surface));

        // A picture that is never kept made (every dry run asks for it again) is still drawn, by the frame after the rounds.
        var restless = new View("restless") { SizeDelta = new Vector2(100, 100) };
        restless.SetParent(root);
        restless.AddComponent(new Image { Sprite = new Sprite("restless", 10, 10, new NeverKept()) });
        // Its note comes back after every round, so waiting for zero notes would leave the window
        // on its old frame for good.
        drew = [engine.RunFrame(() => surface, FrameDrawing.WhenChanged), engine.RunFrame(() => surface, FrameDrawing.WhenChanged)];
        Assert.Equal([false, true], drew);
    }

    /// <summary>A picture a dry run always finds missing; drawn, a plain one.</summary>
    private sealed class NeverKept : ISpriteSource
    {
        private static readonly SKImage Plain = SKImage.Create(new SKImageInfo(10, 10));

        public SKImage GetImage(float scale) => GetImage(10, 10);

        /// <summary>
        /// Defer is true during a dry run and takes the note, here an action that keeps nothing, so
        /// the next dry run notes the picture again. Outside one it is false and the plain image is
        /// returned.
        /// </summary>
        public SKImage GetImage(int width, int height) => PicturePrefetch.Defer(() => { }) ? PicturePrefetch.StandIn : Plain;

        public bool TryGetKept(int width, int height, out SKImage image)
        {
            image = Plain;
            return false;
        }
    }

    [Fact]
    public void AMasksPictureIsMadeByTheWorkersOnceWhatItShowsIsMadeAndDrawsAsTheFrameWouldDrawIt()
    {
        // PreparesPictures stays false on this engine, so what is made ahead comes from the
        // explicit Prepare calls.
        var (engine, _, images) = TintedScene();
        var masked = engine.Stage.Roots[0].FindDescendant("masked")!.GetComponent<SoftMask>()!;
        // Nested under the mask, a picture through a still shader: made in a round of its own before the mask's.
        var inner = new View("inner") { SizeDelta = new Vector2(90, 60), AnchoredPosition = new Vector2(-20, 10) };
        inner.SetParent(masked.View);
        inner.AddComponent(new Image { Sprite = Picture("#20a060", new RasterCache(RasterCache.DefaultBudgetBytes)), Material = new Material("swap", "Swap") });

        // Without the workers' shading (a GPU frame's dry run) the mask is left to the frame.
        PicturePrefetch.Prepare(DryRun(engine));
        Assert.Null(masked.Kept?.Image);
        Assert.True(PicturePrefetch.Prepare(DryRun(engine), withShading: true) > 0);
        var kept = masked.Kept?.Image;
        Assert.NotNull(kept);
        Assert.Equal(0, NotesOf(engine, withShading: true));

        var surface = Surface();
        engine.RunFrame(surface);
        // The same object, not merely equal pixels: the frame used the workers' picture instead of
        // making another.
        Assert.Same(kept, masked.Kept!.Image);

        var (plain, _, _) = TintedScene();
        var plainMask = plain.Stage.Roots[0].FindDescendant("masked")!;
        var plainInner = new View("inner") { SizeDelta = new Vector2(90, 60), AnchoredPosition = new Vector2(-20, 10) };
        plainInner.SetParent(plainMask);
        plainInner.AddComponent(new Image { Sprite = Picture("#20a060", new RasterCache(RasterCache.DefaultBudgetBytes)), Material = new Material("swap", "Swap") });
        var expected = Surface();
        plain.RunFrame(expected);
        Assert.Equal(Pixels(expected), Pixels(surface));

        // A change under the mask makes it again, on the workers.
        images[1].Color = new Color(1, 0.2f, 0.2f, 1);
        Assert.True(PicturePrefetch.Prepare(DryRun(engine), withShading: true) > 0);
        // A new colour under the mask makes the kept picture out of date, so it must be replaced
        // and not reused.
        Assert.NotSame(kept, masked.Kept!.Image);
    }

    [Fact]
    public void AddedLightOfANewShadedPictureIsReadByTheWorkersThatShadeIt()
    {
        var (engine, root, cache) = Scene(prepares: true, pictures: 0);
        var glow = new View("glow") { SizeDelta = new Vector2(300, 220) };
        glow.SetParent(root);
        glow.AddComponent(new Image { Sprite = Picture("#ff8800", cache), Material = new Material("swap", "Swap", BlendMode.Additive) });
        var surface = SKSurface.Create(new SKImageInfo(W, H, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        surfaces.Add(surface);

        PicturePrefetch.Prepare(DryRun(engine), withShading: true);
        // Reads is a running total on the type, so the value is taken after Prepare and compared
        // after the frame. Equal means the frame read nothing itself.
        long read = AddedLight.Reads;
        engine.RunFrame(surface);

        Assert.Equal(read, AddedLight.Reads);
        var (plain, plainRoot, plainCache) = Scene(prepares: false, pictures: 0);
        var plainGlow = new View("glow") { SizeDelta = new Vector2(300, 220) };
        plainGlow.SetParent(plainRoot);
        plainGlow.AddComponent(new Image { Sprite = Picture("#ff8800", plainCache), Material = new Material("swap", "Swap", BlendMode.Additive) });
        var expected = SKSurface.Create(new SKImageInfo(W, H, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        surfaces.Add(expected);
        plain.RunFrame(expected);
        Assert.Equal(Pixels(expected), Pixels(surface));
    }

    [Fact]
    public void ALongUpdateAfterAShortOnePutsOffItsDrawingToTheNextFrame()
    {
        var (engine, _, _) = Scene(prepares: true, pictures: 1);
        engine.SpreadsWork = true;
        var surface = Surface();
        // Drawn before the loop callback is added, so the numbered frames start with this short
        // one behind them.
        engine.RunFrame(() => surface, FrameDrawing.WhenChanged);
        int frame = 0;
        // Frames 1 and 4 are a spike each; 6 to 8 are long one after the other.
        var longFrames = new HashSet<int> { 1, 4, 6, 7, 8 };
        engine.Loop.Add(() =>
        {
            if (longFrames.Contains(++frame)) Thread.Sleep(Engine.LongUpdate + TimeSpan.FromMilliseconds(5));
            // Something has changed on every frame, so a frame that goes undrawn was put off for
            // its long update.
            engine.Invalidate();
        });

        var drew = Enumerable.Range(0, 8).Select(_ => engine.RunFrame(() => surface, FrameDrawing.WhenChanged)).ToList();

        // Frames 1, 4 and 6 are long after a short one and wait. Frames 7 and 8 follow a long one
        // and draw, so a run of slow updates still reaches the screen.
        Assert.Equal([false, true, true, false, true, false, true, true], drew);
        // Tests and captures ask for every frame: those are never put off.
        frame = 0;
        Assert.True(engine.RunFrame(() => surface, FrameDrawing.Always));
    }

    [Fact]
    public void TintsAndMasksOfNewPicturesAreMadeByTheWorkersWithTheirRastersAndTheFrameMakesNothing()
    {
        var (engine, cache, images) = TintedScene();

        // One round: each tint goes with its picture's raster, and the mask is asked at the size it is kept.
        PicturePrefetch.Run(PicturePrefetch.Collect(DryRun(engine)));
        Assert.Equal(0, NotesOf(engine));
        Assert.All(images[..2], image => Assert.NotNull(image.Tinted));
        Assert.NotNull(images[2].Sliced);
        int rasters = cache.Count;

        var surface = Surface();
        engine.RunFrame(surface);

        Assert.Equal(rasters, cache.Count);
        Assert.Equal(0, NotesOf(engine));
        var (plain, _, _) = TintedScene();
        var expected = Surface();
        plain.RunFrame(expected);
        Assert.Equal(Pixels(expected), Pixels(surface));

        // A new colour for a kept picture is a tint alone.
        images[0].Color = new Color(0.2f, 1, 0.2f, 1);
        // The white raster is already in the cache, so one note remains, for the tint.
        Assert.Equal(1, NotesOf(engine));
    }

    private const string LeftHalf = """<svg xmlns="http://www.w3.org/2000/svg" width="16" height="8"><rect width="8" height="8" fill="#ffffff"/></svg>""";

    /// <summary>
    /// Two tinted pictures, the second under a soft mask that keeps its left half, and a tinted
    /// sliced picture; frames do not prepare.
    /// </summary>
    private (Engine Engine, RasterCache Cache, Image[] Images) TintedScene()
    {
        // Zero pictures gives the bare root with the shader hooks set; the three images are added
        // here.
        var (engine, root, cache) = Scene(prepares: false, pictures: 0);
        var images = new Image[3];
        var masked = new View("masked") { SizeDelta = new Vector2(160, 120) };
        masked.AddComponent(new SoftMask { MaskSprite = new Sprite("half", 16, 8, SvgSpriteSource.Open(assets.Write($"m{Guid.NewGuid():N}.svg", LeftHalf), cache)!) });
        masked.SetParent(root);
        for (int i = 0; i < 2; i++)
        {
            AddPicture(i == 0 ? root : masked, i, Picture("#ffffff", cache));
            images[i] = (i == 0 ? root : masked).FindDescendant("p" + i)!.GetComponent<Image>()!;
            // AddPicture gives index 1 the swap material; it is removed so that tints alone are at
            // work, and tests that want shading set it again.
            images[i].Material = null;
            images[i].Color = i == 0 ? new Color(1, 0.5f, 0, 1) : new Color(0, 0.5f, 1, 1);
        }
        var panel = new View("panel") { SizeDelta = new Vector2(500, 300), AnchoredPosition = new Vector2(100, -500) };
        panel.SetParent(root);
        var framed = Picture("#80c0ff", cache);
        // Picture makes sprites without a border, so its source is wrapped in a new sprite. A
        // border of 8 in 40 x 30 leaves a middle of 24 x 14 to stretch. Callers rely on the order:
        // root picture, masked picture, sliced panel.
        images[2] = panel.AddComponent(new Image { Sprite = new Sprite("framed", 40, 30, framed.Source) { Border = new Vector4(8) }, Type = ImageType.Sliced, Color = new Color(1, 0.8f, 0.6f, 1) });
        return (engine, cache, images);
    }

    [Fact]
    public void APlainPictureSeenInADryRunIsJudgedByItsRealPixels()
    {
        var cache = new RasterCache(RasterCache.DefaultBudgetBytes);
        var white = Picture("#ffffff", cache);

        // Starts true so that the later check proves the callback ran and answered false.
        bool inDryRun = true;
        int notes = PicturePrefetch.Collect(() => inDryRun = PlainPictures.IsWhiteOrClear(white)).Count;

        Assert.Equal(1, notes);
        Assert.False(inDryRun);
        // The same question outside a dry run gets the real answer, so the one given against the
        // missing picture was not remembered.
        Assert.True(PlainPictures.IsWhiteOrClear(white));
    }
}
