/*
 * Runs the render command inside the test process and checks its exit code, error text and output
 * images. xUnit makes a new instance for each test, so each gets its own temporary folder, with
 * the static DataPaths.DataDir pointing into it until Dispose resets it. Run passes arguments as a
 * command line would and captures the error text; success is code 0 with no text. StoreProfile
 * must finish before a render by profile name, because the command reads the profile from
 * prefs.db.
 */
using System.Globalization;
using Kyto.Platform.Capture;
using Kyto.Platform.Prefs;
using Kyto.Platform.Services;
using Kyto.Shell;
using Kyto.Storage;
using SkiaSharp;

namespace Kyto.Tests.Shell;

public sealed class RenderCommandTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("kyto-render-").FullName;

    public RenderCommandTests() => DataPaths.DataDir = Path.Combine(root, "data");

    public void Dispose()
    {
        DataPaths.Reset();
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing a test that has passed.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private string In(string name) => Path.Combine(root, name);

    private static (int code, string error) Run(params string[] args)
    {
        var error = new StringWriter();
        int code = RenderCommand.Run(args, error);
        return (code, error.ToString());
    }

    /// <summary>
    /// Comparing decoded pixels leaves out what else a PNG holds, such as the portrait records it
    /// carries.
    /// </summary>
    private static byte[] Pixels(string png)
    {
        using var bitmap = SKBitmap.Decode(png)!;
        return bitmap.Bytes;
    }

    /// <summary>A profile named <paramref name="name"/> in the app's store, as the save writes it.</summary>
    private void StoreProfile(string name, PortraitRecords records)
    {
        Directory.CreateDirectory(DataPaths.DataDir);
        // The using closes the database when the method returns, before the command opens the same
        // file.
        using var store = PreferenceStore.Open(Path.Combine(DataPaths.DataDir, "prefs.db"));
        store.SetString(ProfileKeys.Name(0), name);
        store.SetInt(ProfileKeys.High, 1);
        foreach (var (key, value) in records.Entries())
        {
            // These four records are stored as floats and the others as strings. Parsing with the
            // invariant culture reads 0.5 the same on a machine that writes decimals with a comma.
            if (key is ProfileKeys.HorzEye or ProfileKeys.VertEye or ProfileKeys.VertNose or ProfileKeys.NoseSize)
                store.SetFloat(ProfileKeys.Record(0, key), float.Parse(value, CultureInfo.InvariantCulture));
            else
                store.SetString(ProfileKeys.Record(0, key), value);
        }
        store.Save();
    }

    [Fact]
    public void ASeedAProfileAndAFileOfTheSamePortraitRenderAlike()
    {
        var fromSeed = In("seed.png");
        Assert.Equal((0, ""), Run("--seed", "42", "--out", fromSeed));
        // The picture carries its portrait; it becomes the file and the profile drawn next.
        var records = PortraitFile.Read(File.ReadAllBytes(fromSeed)).Records!;
        Assert.NotNull(records.Get("bh"));
        File.WriteAllText(In("portrait.kyto"), PortraitFile.ToText(records));
        StoreProfile("Sunday best", records);

        Assert.Equal((0, ""), Run("--file", In("portrait.kyto"), "--out", In("file.png")));
        Assert.Equal((0, ""), Run("--profile", "Sunday best", "--out", In("profile.png")));
        Assert.Equal((0, ""), Run("--seed", "42", "--out", In("again.png")));
        Assert.Equal(Pixels(fromSeed), Pixels(In("again.png")));
        // The file and the profile hold the seed's records and draw its portrait, pixel for pixel.
        foreach (var drawn in new[] { "file.png", "profile.png" })
        {
            // FirstDifference gives null for equal images; otherwise its result goes into the
            // failure message.
            var difference = Storage.PortraitPixels.FirstDifference(Pixels(fromSeed), Pixels(In(drawn)), RenderCommand.Width);
            Assert.True(difference == null, $"{drawn}: {difference}");
        }
        // The picture drawn from the profile carries the same records again, so a portrait
        // survives the trip from picture to store to picture.
        Assert.True(records.SameAs(PortraitFile.Read(File.ReadAllBytes(In("profile.png"))).Records));
        // Rendering read the store and changed nothing in it.
        using var store = PreferenceStore.Open(Path.Combine(DataPaths.DataDir, "prefs.db"));
        // StoreProfile does not write "intro", the key that is set to 1 when the tutorial ends, so
        // finding it here would mean the render had written to the store.
        Assert.False(store.HasKey("intro"));
    }

    [Fact]
    public void ScaleTransparencyAndAnimatedOutput()
    {
        Assert.Equal((0, ""), Run("--seed", "7", "--out", In("big.png"), "--scale", "2", "--transparent"));
        var still = StillImage.Decode(File.ReadAllBytes(In("big.png")))!;
        Assert.Equal((1080, 1920), (still.Width, still.Height));
        // The corner lies outside the portrait and must be clear, while a point on the centre
        // column lies on it and must stay opaque.
        Assert.Equal(0, still.PixelAt(4, 4).A);
        Assert.Equal(255, still.PixelAt(540, 1100).A);

        Assert.Equal((0, ""), Run("--seed", "7", "--out", In("live.gif"), "--gif", "0.5"));
        var gif = File.ReadAllBytes(In("live.gif"));
        Assert.Equal("GIF89a"u8.ToArray(), gif[..6]);
    }

    /// <summary>
    /// The rows cover an unknown profile, a missing file or folder, a .jpg output, a negative seed,
    /// scale 3, a repeated seed, two sources at once, transparency with a GIF, a zero GIF length
    /// and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--profile", "nobody", "--out", "{root}/x.png")]
    [InlineData("--file", "{root}/missing.kyto", "--out", "{root}/x.png")]
    [InlineData("--seed", "5", "--out", "{root}/no/such/folder/x.png")]
    [InlineData("--seed", "5", "--out", "{root}/x.jpg")]
    [InlineData("--seed", "-3", "--out", "{root}/x.png")]
    [InlineData("--seed", "5", "--out", "{root}/x.png", "--scale", "3")]
    [InlineData("--seed", "5", "--seed", "6")]
    [InlineData("--seed", "5", "--file", "{root}/a.kyto", "--out", "{root}/x.png")]
    [InlineData("--out", "{root}/x.gif", "--seed", "5", "--transparent")]
    [InlineData("--seed", "5", "--out", "{root}/x.gif", "--gif", "0")]
    [InlineData("--bogus")]
    public void BadInputExitsWithTwoAndOneLine(params string[] args)
    {
        // Attribute arguments must be constants, so the rows write {root} and the test's real
        // folder is put in here.
        var (code, error) = Run(args.Select(a => a.Replace("{root}", root, StringComparison.Ordinal)).ToArray());
        Assert.Equal(RenderCommand.BadInput, code);
        Assert.StartsWith("kyto render: ", error, StringComparison.Ordinal);
        Assert.False(File.Exists(In("x.png")));
    }

    [Fact]
    public void AFileThatIsNoPortraitIsBadInput()
    {
        // The file exists and has the right extension, so the refusal must come from reading its
        // content.
        File.WriteAllText(In("notes.kyto"), "shopping list\nmilk\n");
        var (code, error) = Run("--file", In("notes.kyto"), "--out", In("x.png"));
        Assert.Equal(RenderCommand.BadInput, code);
        Assert.Contains("not a Kyto portrait", error, StringComparison.Ordinal);
    }
}
