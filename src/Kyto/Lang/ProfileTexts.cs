namespace Kyto.Lang;

/// <summary>
/// Labels of the profile panels on the save/load page, one entry per language index
/// (English, Chinese, Japanese, Russian, Spanish, Thai, French, Korean); out-of-range indexes read English.
/// The confirm buttons use <see cref="KytoLang.OK"/>.
/// </summary>
public static class ProfileTexts
{
    public static string Load(int lang) => LoadLabels[KytoLang.Row(lang)];
    public static string Update(int lang) => UpdateLabels[KytoLang.Row(lang)];
    public static string Cancel(int lang) => CancelLabels[KytoLang.Row(lang)];

    /// <summary>Put into an empty name field when the user saves without a name.</summary>
    public static string NamePrompt(int lang) => NamePrompts[KytoLang.Row(lang)];
    public static string AddNotes(int lang) => AddNotesLabels[KytoLang.Row(lang)];
    public static string SaveTitle(int lang) => SaveTitles[KytoLang.Row(lang)];
    public static string NotesTitle(int lang) => NotesTitles[KytoLang.Row(lang)];

    /// <summary>The question before a profile is deleted, naming it.</summary>
    public static string DeleteQuestion(int lang, string name) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, DeleteQuestions[KytoLang.Row(lang)], name);
    public static string Delete(int lang) => DeleteLabels[KytoLang.Row(lang)];

    static readonly string[] DeleteQuestions =
    {
        "Delete the profile “{0}”? This cannot be undone.",
        "删除“{0}”？此操作无法撤销。",
        "「{0}」を削除しますか？元に戻せません。",
        "Удалить профиль «{0}»? Это действие нельзя отменить.",
        "¿Borrar el perfil «{0}»? No se puede deshacer.",
        "ลบโปรไฟล์ “{0}” หรือไม่? การลบนี้ย้อนกลับไม่ได้",
        "Supprimer le profil « {0} » ? Cette action est irréversible.",
        "“{0}”을(를) 삭제할까요? 되돌릴 수 없습니다.",
    };

    static readonly string[] DeleteLabels =
        { "Delete", "删除", "削除", "Удалить", "borrar", "ลบ", "Supprimer", "삭제" };

    static readonly string[] LoadLabels =
        { "Load", "打开", "開く", "Загрузить", "cargar", "โหลด", "charger", "불러오기" };

    static readonly string[] UpdateLabels =
        { "update", "更新", "更新", "Обновить", "actualizar", "ปรับปรุง", "réactualiser", "업데이트" };

    static readonly string[] CancelLabels =
        { "Cancel", "取消", "中止", "Отменить", "cancelar", "ยกเลิก", "Annuler", "취소" };

    static readonly string[] NamePrompts =
        { "name?", "名称？", "名？", "имя?", "¿nombre?", "ชื่อ?", "prénom?", "이름?" };

    static readonly string[] AddNotesLabels =
        { "add notes", "添加注释", "ノート", "заметки", "agregar notas", "เพิ่มบันทึก", "ajouter notes", "메모 추가" };

    static readonly string[] SaveTitles =
    {
        "save portrait as:", "保存人像为:", "名前を付けて保存：", "cохрани портрет как:",
        "guardar retrato como:", "บันทึกภาพเป็น:", "enregistrer le portrait sous:", "다른 이름으로 저장:",
    };

    static readonly string[] NotesTitles =
        { "Notes", "注释", "ノート", "заметки", "Notas", "บันทึก", "Remarques", "노트" };
}
