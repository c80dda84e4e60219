using Kyto.Lang;

namespace Kyto.Capture;

/// <summary>The capture notices, one row per language in the string tables' order.</summary>
public static class CaptureTexts
{
    static readonly string[] PictureNotSaved =
    {
        "The picture could not be saved to the gallery.",
        "无法将图片保存到相册。",
        "画像をギャラリーに保存できませんでした。",
        "Не удалось сохранить изображение в галерею.",
        "No se pudo guardar la imagen en la galería.",
        "ไม่สามารถบันทึกภาพลงในแกลเลอรีได้",
        "L'image n'a pas pu être enregistrée dans la galerie.",
        "사진을 갤러리에 저장할 수 없습니다.",
    };

    static readonly string[] RecordingFailed =
    {
        "The recording could not be made.",
        "无法完成录制。",
        "録画できませんでした。",
        "Не удалось сделать запись.",
        "No se pudo hacer la grabación.",
        "ไม่สามารถบันทึกภาพเคลื่อนไหวได้",
        "L'enregistrement n'a pas pu être réalisé.",
        "녹화를 할 수 없습니다.",
    };

    static readonly string[] SavedTo =
    {
        "Saved to {0}",
        "已保存到 {0}",
        "{0} に保存しました",
        "Сохранено: {0}",
        "Guardado en {0}",
        "บันทึกไว้ที่ {0}",
        "Enregistré dans {0}",
        "{0}에 저장했어요",
    };

    /// <summary>Where a capture went, for the short notice after it.</summary>
    public static string SavedToText(int lang, string path) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, SavedTo[KytoLang.Row(lang)], path);

    public static string PictureNotSavedText(int lang) => PictureNotSaved[KytoLang.Row(lang)];
    public static string RecordingFailedText(int lang) => RecordingFailed[KytoLang.Row(lang)];
}
