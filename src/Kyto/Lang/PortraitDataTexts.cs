/*
 * Looks interface texts up by language: each method sends the language index through KytoLang.Row
 * and reads that row of a private table, and nothing is cached or changed on the way. The row
 * order is shared by all the tables, so each needs eight entries in the same order; a missing or
 * swapped entry would give a language another one's text. Some notices are only beginnings, to
 * which the caller adds a file name or a number. Category alone takes a second index.
 */
namespace Kyto.Lang;

/// <summary>
/// Labels and notices of the history, portrait files, export options and randomizer locks, one
/// entry per language index (English, Chinese, Japanese, Russian, Spanish, Thai, French, Korean).
/// </summary>
public static class PortraitDataTexts
{
    public static string Undo(int lang) => UndoLabels[KytoLang.Row(lang)];
    public static string Redo(int lang) => RedoLabels[KytoLang.Row(lang)];
    public static string Export(int lang) => ExportLabels[KytoLang.Row(lang)];
    public static string Import(int lang) => ImportLabels[KytoLang.Row(lang)];
    public static string Transparent(int lang) => TransparentLabels[KytoLang.Row(lang)];
    public static string Seed(int lang) => SeedLabels[KytoLang.Row(lang)];
    /// <summary>"Saved as " before the file's name.</summary>
    public static string SavedAs(int lang) => SavedAsTexts[KytoLang.Row(lang)];
    public static string NotSaved(int lang) => NotSavedTexts[KytoLang.Row(lang)];
    /// <summary>The file is no portrait or cannot be read; the file's name follows.</summary>
    public static string CannotOpen(int lang) => CannotOpenTexts[KytoLang.Row(lang)];
    /// <summary>Some lines of the file were passed over; their number follows.</summary>
    public static string LinesSkipped(int lang) => LinesSkippedTexts[KytoLang.Row(lang)];

    /// <summary>The randomizer's lock categories, in <see cref="Random.RandomLocks"/> order.</summary>
    public static string Category(int lang, int category) => CategoryLabels[KytoLang.Row(lang)][category];

    /// <summary>
    /// Row 0 is English and row 3 Russian, so Undo for Russian gives "отменить"; the tables below
    /// keep the same order.
    /// </summary>
    static readonly string[] UndoLabels = { "undo", "撤销", "元に戻す", "отменить", "deshacer", "เลิกทำ", "annuler", "실행 취소" };
    static readonly string[] RedoLabels = { "redo", "重做", "やり直す", "вернуть", "rehacer", "ทำซ้ำ", "rétablir", "다시 실행" };
    static readonly string[] ExportLabels = { "export", "导出", "書き出す", "экспорт", "exportar", "ส่งออก", "exporter", "내보내기" };
    static readonly string[] ImportLabels = { "import", "导入", "読み込む", "импорт", "importar", "นำเข้า", "importer", "가져오기" };
    /// <summary>
    /// Chinese and Japanese happen to share one wording here, yet both entries must stay, since
    /// dropping one would shift the languages after it.
    /// </summary>
    static readonly string[] TransparentLabels = { "clear bg", "透明背景", "透明背景", "без фона", "sin fondo", "พื้นใส", "fond transparent", "투명 배경" };
    static readonly string[] SeedLabels = { "seed", "种子", "シード", "зерно", "semilla", "ซีด", "graine", "시드" };

    /// <summary>
    /// Each entry ends with its own separator, so the name is appended directly, without another
    /// space.
    /// </summary>
    static readonly string[] SavedAsTexts =
    {
        "Saved as ", "已保存为 ", "保存しました: ", "Сохранено: ", "Guardado como ", "บันทึกเป็น ", "Enregistré sous ", "저장됨: ",
    };

    /// <summary>
    /// Whole sentences, unlike the tables around this one: nothing is appended.
    /// </summary>
    static readonly string[] NotSavedTexts =
    {
        "The portrait could not be saved.", "无法保存人像。", "ポートレートを保存できませんでした。", "Не удалось сохранить портрет.",
        "No se pudo guardar el retrato.", "ไม่สามารถบันทึกภาพเหมือนได้", "Le portrait n'a pas pu être enregistré.", "초상화를 저장할 수 없습니다.",
    };

    /// <summary>
    /// The separator follows each language's typography: Chinese has a full-width colon and no
    /// space, French a space on both sides of the colon.
    /// </summary>
    static readonly string[] CannotOpenTexts =
    {
        "This is not a Kyto portrait: ", "这不是 Kyto 人像：", "Kyto のポートレートではありません: ", "Это не портрет Kyto: ",
        "No es un retrato de Kyto: ", "ไม่ใช่ภาพเหมือนของ Kyto: ", "Ce n'est pas un portrait Kyto : ", "Kyto 초상화가 아닙니다: ",
    };

    /// <summary>
    /// The number stands after the colon, so one wording serves 1 and 20 alike without plural
    /// forms.
    /// </summary>
    static readonly string[] LinesSkippedTexts =
    {
        "Unreadable lines were skipped: ", "已跳过无法读取的行：", "読めない行を飛ばしました: ", "Пропущены нечитаемые строки: ",
        "Se omitieron líneas ilegibles: ", "ข้ามบรรทัดที่อ่านไม่ได้: ", "Lignes illisibles ignorées : ", "읽을 수 없는 줄을 건너뛰었습니다: ",
    };

    /// <summary>
    /// First index language row, second category: row 2, category 1 gives "目". The category does
    /// not pass through Row and must be 0 to 6. A new category needs a word at the same place in
    /// all eight rows.
    /// </summary>
    static readonly string[][] CategoryLabels =
    {
        new[] { "face", "eyes", "hair", "clothes", "colours", "background", "extras" },
        new[] { "脸", "眼睛", "头发", "衣服", "颜色", "背景", "配饰" },
        new[] { "顔", "目", "髪", "服", "色", "背景", "小物" },
        new[] { "лицо", "глаза", "волосы", "одежда", "цвета", "фон", "детали" },
        new[] { "cara", "ojos", "pelo", "ropa", "colores", "fondo", "extras" },
        new[] { "หน้า", "ตา", "ผม", "เสื้อผ้า", "สี", "พื้นหลัง", "ของเสริม" },
        new[] { "visage", "yeux", "cheveux", "habits", "couleurs", "fond", "extras" },
        new[] { "얼굴", "눈", "머리", "옷", "색", "배경", "소품" },
    };
}
