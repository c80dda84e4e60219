/*
 * Gives the wording for trouble with the preference store in the language asked for. Each method
 * turns the language index into a table row with KytoLang.Row; four return the entry as it stands,
 * while Recovered fills a count and a file name into its entry. The class only supplies text:
 * deciding which state the store is in, and showing the notice, is up to the caller. All the
 * tables share one row order, so an entry added or moved in one of them must keep its language's
 * place.
 */
using System.Globalization;

namespace Kyto.Lang;

/// <summary>
/// Notices about the preference store: a save that did not reach the disk, and how the store was
/// found at start. One entry per language index (English, Chinese, Japanese, Russian, Spanish,
/// Thai, French, Korean); out-of-range indexes read English.
/// </summary>
public static class StoreTexts
{
    /// <summary>
    /// For a single save that failed, whereas the three methods after it describe a lasting state
    /// of the store.
    /// </summary>
    public static string SaveFailed(int lang) => SaveFailedTexts[KytoLang.Row(lang)];
    public static string InUse(int lang) => InUseTexts[KytoLang.Row(lang)];
    public static string ReadOnly(int lang) => ReadOnlyTexts[KytoLang.Row(lang)];
    public static string Unavailable(int lang) => UnavailableTexts[KytoLang.Row(lang)];

    /// <summary>The damaged file was set aside as <paramref name="keptAs"/>; <paramref name="count"/> values came back.</summary>
    public static string Recovered(int lang, int count, string keptAs) =>
        string.Format(CultureInfo.InvariantCulture, RecoveredTexts[KytoLang.Row(lang)], count, keptAs);

    /// <summary>
    /// The text names three possible causes together (in use, read-only, full), so a caller can
    /// show it without knowing which one applied.
    /// </summary>
    static readonly string[] SaveFailedTexts =
    {
        "Could not save: the data folder cannot be written to (it is in use, read-only or full).",
        "无法保存：数据文件夹无法写入（正被占用、只读或已满）。",
        "保存できませんでした：データフォルダーに書き込めません（使用中、読み取り専用、または容量不足）。",
        "Не удалось сохранить: в папку данных нельзя записать (она занята, доступна только для чтения или заполнена).",
        "No se pudo guardar: no se puede escribir en la carpeta de datos (está en uso, es de solo lectura o está llena).",
        "บันทึกไม่ได้: ไม่สามารถเขียนลงโฟลเดอร์ข้อมูลได้ (กำลังถูกใช้งาน อ่านได้อย่างเดียว หรือเต็ม)",
        "Enregistrement impossible : le dossier de données n'est pas accessible en écriture (utilisé, en lecture seule ou plein).",
        "저장할 수 없습니다: 데이터 폴더에 쓸 수 없습니다(사용 중, 읽기 전용 또는 공간 부족).",
    };

    /// <summary>
    /// Differs from the read-only notice in its cause: another running Kyto holds the folder. Both
    /// promise that the profiles are still shown, so they fit only a store that could be read.
    /// </summary>
    static readonly string[] InUseTexts =
    {
        "Kyto is already running with this data folder. Your profiles are shown here, but nothing can be saved in this window.",
        "Kyto 已在使用此数据文件夹运行。此窗口会显示您的人像，但无法保存任何内容。",
        "このデータフォルダーはすでに別の Kyto が使用中です。プロフィールは表示されますが、このウィンドウでは保存できません。",
        "Kyto уже запущен с этой папкой данных. Профили показаны, но в этом окне ничего нельзя сохранить.",
        "Kyto ya se está ejecutando con esta carpeta de datos. Se muestran tus perfiles, pero en esta ventana no se puede guardar nada.",
        "Kyto กำลังใช้โฟลเดอร์ข้อมูลนี้อยู่แล้ว หน้าต่างนี้แสดงโปรไฟล์ของคุณได้ แต่บันทึกอะไรไม่ได้",
        "Kyto est déjà ouvert avec ce dossier de données. Vos profils sont affichés, mais rien ne peut être enregistré dans cette fenêtre.",
        "이 데이터 폴더를 이미 다른 Kyto가 사용 중입니다. 프로필은 표시되지만 이 창에서는 저장할 수 없습니다.",
    };

    /// <summary>
    /// Meant for a folder that can be read but not written; it says nothing of another running
    /// Kyto.
    /// </summary>
    static readonly string[] ReadOnlyTexts =
    {
        "The data folder cannot be written to. Your profiles are shown, but changes will not be saved.",
        "数据文件夹无法写入。您的人像会显示出来，但更改不会被保存。",
        "データフォルダーに書き込めません。プロフィールは表示されますが、変更は保存されません。",
        "В папку данных нельзя записать. Профили показаны, но изменения не сохранятся.",
        "No se puede escribir en la carpeta de datos. Se muestran tus perfiles, pero los cambios no se guardarán.",
        "ไม่สามารถเขียนลงโฟลเดอร์ข้อมูลได้ โปรไฟล์ของคุณจะแสดง แต่การเปลี่ยนแปลงจะไม่ถูกบันทึก",
        "Le dossier de données n'est pas accessible en écriture. Vos profils sont affichés, mais les modifications ne seront pas enregistrées.",
        "데이터 폴더에 쓸 수 없습니다. 프로필은 표시되지만 변경 사항은 저장되지 않습니다.",
    };

    /// <summary>
    /// The only state notice that does not promise visible profiles: here neither settings nor
    /// profiles could be opened.
    /// </summary>
    static readonly string[] UnavailableTexts =
    {
        "Your settings and profiles could not be opened. Nothing you change now will be saved.",
        "无法打开您的设置和人像。现在所做的更改都不会被保存。",
        "設定とプロフィールを開けませんでした。今回の変更は保存されません。",
        "Не удалось открыть настройки и профили. Изменения сейчас не сохранятся.",
        "No se pudieron abrir tus ajustes y perfiles. Nada de lo que cambies ahora se guardará.",
        "เปิดการตั้งค่าและโปรไฟล์ของคุณไม่ได้ สิ่งที่เปลี่ยนตอนนี้จะไม่ถูกบันทึก",
        "Impossible d'ouvrir vos réglages et profils. Rien de ce que vous modifiez maintenant ne sera enregistré.",
        "설정과 프로필을 열 수 없습니다. 지금 변경하는 내용은 저장되지 않습니다.",
    };

    /// <summary>
    /// These are format strings: {0} is the count and {1} the kept file's name, so each entry needs
    /// both, and a literal brace would have to be doubled. With 3 and "old.dat" the English row
    /// reads "3 entries were recovered; the damaged file is kept as old.dat." A translation may
    /// move the placeholders freely, as they are matched by number and not by position.
    /// </summary>
    static readonly string[] RecoveredTexts =
    {
        "The settings file was damaged. {0} entries were recovered; the damaged file is kept as {1}.",
        "设置文件已损坏。已恢复 {0} 项；损坏的文件保存为 {1}。",
        "設定ファイルが破損していました。{0} 件を復元しました。破損したファイルは {1} として残してあります。",
        "Файл настроек был повреждён. Восстановлено записей: {0}; повреждённый файл сохранён как {1}.",
        "El archivo de ajustes estaba dañado. Se recuperaron {0} entradas; el archivo dañado se conserva como {1}.",
        "ไฟล์การตั้งค่าเสียหาย กู้คืนได้ {0} รายการ ไฟล์ที่เสียหายเก็บไว้เป็น {1}",
        "Le fichier de réglages était endommagé. {0} entrées ont été récupérées ; le fichier endommagé est conservé sous {1}.",
        "설정 파일이 손상되었습니다. {0}개 항목을 복구했으며 손상된 파일은 {1}(으)로 보관됩니다.",
    };
}
