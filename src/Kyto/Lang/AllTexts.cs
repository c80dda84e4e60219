namespace Kyto.Lang;

/// <summary>
/// Every text of every table in one language, for checks that must see them all (font coverage,
/// the language sheet). Texts with a file name in them use <see cref="SampleName"/>.
/// </summary>
public static class AllTexts
{
    public const string SampleName = "b_curl";

    public static IEnumerable<string> Of(int lang)
    {
        var texts = new List<string>();
        texts.AddRange(KytoLang.TabDescriptors(lang));
        texts.Add(KytoLang.Photo(lang));
        texts.Add(KytoLang.OK(lang));
        texts.Add(KytoLang.CantFind(lang) + SampleName + ".png");
        texts.Add(KytoLang.NotEnoughMemory(lang, SampleName));
        texts.Add(KytoLang.DownloadFailed(lang, SampleName));
        texts.AddRange(KytoLang.IntroPhrases(lang));
        texts.AddRange(KytoLang.MiscHand(lang));
        texts.AddRange(KytoLang.LightDark(lang));
        texts.AddRange(KytoLang.BottomTop(lang));
        texts.AddRange(KytoLang.BottomTopLeftRight(lang));
        texts.AddRange(KytoLang.LeftRight(lang));
        texts.Add(KytoLang.Transform(lang));
        texts.Add(KytoLang.Color(lang));
        texts.AddRange(KytoLang.PatternBG(lang));
        texts.AddRange(EditorTexts.For(lang));
        texts.Add(EditorTexts.Remove(lang));
        texts.Add(ProfileTexts.Load(lang));
        texts.Add(ProfileTexts.Update(lang));
        texts.Add(ProfileTexts.Cancel(lang));
        texts.Add(ProfileTexts.NamePrompt(lang));
        texts.Add(ProfileTexts.AddNotes(lang));
        texts.Add(ProfileTexts.SaveTitle(lang));
        texts.Add(ProfileTexts.NotesTitle(lang));
        texts.Add(ProfileTexts.DeleteQuestion(lang, SampleName));
        texts.Add(ProfileTexts.Delete(lang));
        texts.Add(Capture.CaptureTexts.RecordingFailedText(lang));
        foreach (var why in Enum.GetValues<Platform.Services.GalleryFailure>())
            texts.Add(Capture.CaptureTexts.PictureNotSavedText(lang, new Platform.Services.GallerySave(null, "/home/" + SampleName + "/Pictures", why)));
        return texts;
    }

    /// <summary>The BCP 47 code of a language index, for font choice and shaping.</summary>
    public static string LanguageCode(int lang) => Codes[KytoLang.Row(lang)];

    static readonly string[] Codes = { "en", "zh-Hans", "ja", "ru", "es", "th", "fr", "ko" };
}
