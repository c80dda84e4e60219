/*
 * Draws one block per interface language on a two-column sheet, saves it as PNG, then counts
 * characters without a glyph. MarkupSpans splits each tagged string into lines of styled spans;
 * SheetPainter draws them and returns the heights that move y down the block. The PNG is written
 * before the glyph check, so a run that exits with 1 still leaves a sheet to inspect.
 */
using Kyto.Lang;
using Kyto.Platform.Resources;
using Kyto.Platform.Text;
using Kyto.Tools.LangSheet;
using SkiaSharp;

// Renders docs/lang-sheet.png: the help text and a few labels in every interface language,
// shaped with HarfBuzz in the shipped fonts, so Thai marks and CJK forms can be checked by eye.
string output = args.Length > 0 ? args[0] : Path.Combine(AssetPaths.Root, "..", "docs", "lang-sheet.png");
var fonts = FontCatalog.Load(AssetPaths.Fonts);

// Indexed by language number, so the order must match KytoLang's; a LanguageCount above eight
// would throw at the heading.
string[] names = { "English", "中文", "日本語", "Русский", "Español", "ไทย", "Français", "한국어" };
const int Columns = 2, ColumnWidth = 1200, BlockHeight = 590, Margin = 30;
const float Size = 22;
var background = new SKColor(0x3b, 0x30, 0x40);
var ink = SKColors.White;
var muted = new SKColor(0xc8, 0xbc, 0xcc);

// Four rows of two columns hold exactly eight blocks, 2400 x 2360 pixels in all.
using var surface = SKSurface.Create(new SKImageInfo(Columns * ColumnWidth, 4 * BlockHeight));
var canvas = surface.Canvas;
canvas.Clear(background);
var painter = new SheetPainter(fonts, canvas);
using var rule = new SKPaint { Color = muted.WithAlpha(90), StrokeWidth = 1 };

for (int lang = 0; lang < KytoLang.LanguageCount; lang++)
{
    string hint = AllTexts.LanguageCode(lang);
    // Blocks fill row by row: language 5 lands in column 1, row 2, so its text starts at x = 1230,
    // y = 1210.
    float x = (lang % Columns) * ColumnWidth + Margin;
    float y = (lang / Columns) * BlockHeight + Margin;
    canvas.DrawLine(x - Margin, y - Margin, x - Margin + ColumnWidth, y - Margin, rule);
    canvas.DrawLine(x - Margin, y - Margin, x - Margin, y - Margin + BlockHeight, rule);
    canvas.Save();
    // Lines are not wrapped, so the clip keeps long ones out of the neighbouring block until
    // Restore lifts it.
    canvas.ClipRect(SKRect.Create(x - Margin, y - Margin, ColumnWidth, BlockHeight));

    y += Line($"<b>{lang}  {names[lang]}</b>  <size=80%>({hint})</size>", muted);
    var editor = EditorTexts.For(lang);
    foreach (var line in MarkupSpans.Lines(editor[EditorTexts.HelpText], ink))
        y += painter.Line(line, x, y, Size, hint);
    y += 10;
    y += Line(string.Join("  ·  ", KytoLang.TabDescriptors(lang)).Replace("\n", ""), ink);
    y += Line(string.Join("  ·  ", editor[EditorTexts.FirstCategory..(EditorTexts.FirstCategory + 7)]), ink);
    y += Line(string.Join("  ·  ", editor[(EditorTexts.FirstCategory + 7)..(EditorTexts.FirstCategory + EditorTexts.CategoryCount)]), ink);
    y += Line(string.Join("  ·  ", KytoLang.IntroPhrases(lang)[1..3]), ink);
    y += Line(KytoLang.NotEnoughMemory(lang, AllTexts.SampleName), ink);
    Line(string.Join("  ·  ", new[] { ProfileTexts.SaveTitle(lang), ProfileTexts.Load(lang), EditorTexts.Remove(lang), KytoLang.OK(lang) }
        .Concat(KytoLang.BottomTopLeftRight(lang))), ink);
    canvas.Restore();

    // Reads x, y and hint from the loop but leaves y alone; the caller must add the returned
    // height, or the next line overprints this one.
    float Line(string markup, SKColor color)
    {
        float height = 0;
        foreach (var line in MarkupSpans.Lines(markup, color))
            height += painter.Line(line, x, y + height, Size, hint);
        return height;
    }
}

// The path is made absolute first because a bare file name has an empty directory part, which
// CreateDirectory rejects.
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
using (var image = surface.Snapshot())
using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
using (var file = File.Create(output))
    data.SaveTo(file);
Console.WriteLine($"wrote {Path.GetFullPath(output)}");

// Anything that would draw as a box is worth a non-zero exit.
int missing = Enumerable.Range(0, KytoLang.LanguageCount)
    .Sum(l => AllTexts.Of(l).Sum(t => GlyphCheck.Missing(fonts, t, languageHint: AllTexts.LanguageCode(l)).Count));
if (missing > 0)
{
    Console.Error.WriteLine($"{missing} characters have no glyph");
    return 1;
}
return 0;
