/*
 * Builds the messages shown after a photo or recording has been saved or has failed, in the user's
 * language. Each public method passes its language number through KytoLang.Row and uses the result
 * to index a table of eight strings, so the tables must keep the same row order and length. Tables
 * whose rows contain {0} are format templates filled with a path or folder; the others are
 * returned as they stand. CameraSave passes in the language it reads from the settings and shows
 * the returned text.
 */
using Kyto.Lang;
using Kyto.Platform.Services;

namespace Kyto.Capture;

/// <summary>The capture notices, one row per language in the string tables' order.</summary>
public static class CaptureTexts
{
    /// <summary>
    /// Serves both as the whole notice, when there is no gallery result to explain, and as the
    /// first line of the longer one. It is never run through string.Format, so a placeholder here
    /// would be shown literally.
    /// </summary>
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

    // Why the gallery refused, with its folder in place of {0}.
    static readonly string[] NotAFolder =
    {
        "The folder {0} cannot be created because a file is in the way.",
        "无法创建文件夹 {0}，因为路径上有同名文件。",
        "同じ名前のファイルがあるため、フォルダー {0} を作成できません。",
        "Не удаётся создать папку {0}: на её месте находится файл.",
        "No se puede crear la carpeta {0} porque hay un archivo en su lugar.",
        "ไม่สามารถสร้างโฟลเดอร์ {0} ได้ เพราะมีไฟล์อยู่ในตำแหน่งนั้น",
        "Impossible de créer le dossier {0} : un fichier occupe sa place.",
        "같은 이름의 파일이 있어 폴더 {0}을(를) 만들 수 없습니다.",
    };

    static readonly string[] NoAccess =
    {
        "The folder {0} cannot be written to (no permission, or a read-only disk).",
        "无法写入文件夹 {0}（没有权限或磁盘为只读）。",
        "フォルダー {0} に書き込めません（権限がないか、読み取り専用のディスクです）。",
        "Нет доступа на запись в папку {0} (нет прав или диск только для чтения).",
        "No se puede escribir en la carpeta {0} (sin permiso o disco de solo lectura).",
        "ไม่สามารถเขียนลงในโฟลเดอร์ {0} ได้ (ไม่มีสิทธิ์หรือดิสก์เป็นแบบอ่านอย่างเดียว)",
        "Impossible d'écrire dans le dossier {0} (pas d'autorisation ou disque en lecture seule).",
        "폴더 {0}에 쓸 수 없습니다(권한이 없거나 읽기 전용 디스크입니다).",
    };

    /// <summary>
    /// The position of {0} differs by language, so the folder has to be inserted by formatting, not
    /// appended.
    /// </summary>
    static readonly string[] DiskFull =
    {
        "The disk that holds {0} is full.",
        "{0} 所在的磁盘已满。",
        "{0} のあるディスクがいっぱいです。",
        "Диск, на котором находится {0}, заполнен.",
        "El disco donde está {0} está lleno.",
        "ดิสก์ที่เก็บ {0} เต็มแล้ว",
        "Le disque qui contient {0} est plein.",
        "{0}이(가) 있는 디스크가 가득 찼습니다.",
    };

    static readonly string[] FolderUnusable =
    {
        "The folder {0} could not be used.",
        "无法使用文件夹 {0}。",
        "フォルダー {0} を使用できませんでした。",
        "Не удалось использовать папку {0}.",
        "No se pudo usar la carpeta {0}.",
        "ไม่สามารถใช้โฟลเดอร์ {0} ได้",
        "Le dossier {0} n'a pas pu être utilisé.",
        "폴더 {0}을(를) 사용할 수 없습니다.",
    };

    /// <summary>
    /// {0} receives the path of the saved file, not just its folder; CameraSave makes it absolute
    /// first.
    /// </summary>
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

    /// <summary>The notice for a refused save: that it failed, then why, naming the folder.</summary>
    public static string PictureNotSavedText(int lang, GallerySave result)
    {
        // Picks a whole table, leaving the row to be chosen below. A failure value without a case
        // gives null, which leaves out the reason instead of throwing.
        var why = result.Failure switch
        {
            GalleryFailure.NotAFolder => NotAFolder,
            GalleryFailure.NoAccess => NoAccess,
            GalleryFailure.DiskFull => DiskFull,
            GalleryFailure.Other => FolderUnusable,
            _ => null,
        };
        var text = PictureNotSavedText(lang);
        // With row 0, DiskFull and folder /p/Kyto, the result is "The picture could not be saved
        // to the gallery.", a line break, then "The disk that holds /p/Kyto is full." Only the
        // template is parsed for placeholders, so braces in the folder name come through
        // unchanged.
        return why == null ? text : text + "\n" + string.Format(System.Globalization.CultureInfo.InvariantCulture, why[KytoLang.Row(lang)], result.Folder);
    }
    public static string RecordingFailedText(int lang) => RecordingFailed[KytoLang.Row(lang)];
}
