/*
 * Holds the texts that KytoLang looks up, and no logic. Flat tables have one text per language and
 * are read directly; nested tables have a row of texts per language, which KytoLang clones because
 * readonly protects the reference and not the elements. KytoLang.Row answers 0 to 7, so each table
 * needs eight entries. A notice with a picture name in it is split over a Before and an After
 * table, whose entries at the same index form one sentence.
 */
namespace Kyto.Lang;

/// <summary>
/// The texts behind <see cref="KytoLang"/>. One row per language, in index order:
/// English, Chinese, Japanese, Russian, Spanish, Thai, French, Korean.
/// Every row of an array table keeps the English element count and order.
/// </summary>
internal static class LangTables
{
    /// <summary>
    /// Five labels per row, which EditorTexts.WithTabs places behind its own 19, at indexes 19 to
    /// 23. The line breaks are part of the labels; the last Korean label has none.
    /// </summary>
    public static readonly string[][] TabDescriptors =
    {
        new[] { "customize", "take photo", "randomize", "save/\nload", "about/\noptions" },
        new[] { "自定义", "拍照", "随机", "保存/\n读取", "关于/\n选项" },
        new[] { "カスタマイズ", "撮影", "ランダム", "保存/\n読み込み", "情報/\n設定" },
        new[] { "настроить", "фото", "случайно", "сохранить/\nзагрузить", "инфо/\nнастройки" },
        new[] { "personalizar", "tomar foto", "aleatorio", "guardar/\ncargar", "info/\nopciones" },
        new[] { "ปรับแต่ง", "ถ่ายภาพ", "สุ่ม", "บันทึก/\nโหลด", "เกี่ยวกับ/\nตัวเลือก" },
        new[] { "personnaliser", "photo", "aléatoire", "sauver/\ncharger", "à propos/\noptions" },
        new[] { "꾸미기", "사진 찍기", "랜덤", "저장/\n불러오기", "옵션" },
    };

    public static readonly string[] Photo =
        { "photo", "照片", "写真", "фото", "foto", "ภาพถ่าย", "photo", "사진" };

    /// <summary>
    /// Strings cannot be changed, so KytoLang returns entries of flat tables like this one without
    /// copying.
    /// </summary>
    public static readonly string[] OK =
        { "Ok", "确定", "はい", "Ок", "Ok", "ตกลง", "Ok", "확인" };

    /// <summary>
    /// The file name follows directly, so an entry carries the space it needs at its end: the
    /// English one with b_curl.png reads "Can't find b_curl.png". The Japanese entry ends without a
    /// space.
    /// </summary>
    public static readonly string[] CantFind =
    {
        "Can't find ",
        "找不到 ",
        "見つけることができません",
        "Не удалось найти ",
        "No se encuentra ",
        "ไม่พบ ",
        "Introuvable : ",
        "찾을 수 없음: ",
    };

    // The picture name goes between these two, so each language keeps its own word order.
    public static readonly string[] NotEnoughMemoryBefore =
    {
        "Out of memory: Could not download ",
        "内存不足: ",
        "メモリ不足：スペースが解放されるまで、",
        "Недостаточно памяти: не удалось загрузить ",
        "Memoria insuficiente: no se pudo descargar ",
        "หน่วยความจำไม่พอ: ไม่สามารถดาวน์โหลด ",
        "Mémoire insuffisante : impossible de télécharger ",
        "메모리 부족: ",
    };

    /// <summary>
    /// Follows the name and ".png" with nothing added between, so each entry starts with its own
    /// punctuation, space or particle. Row 0 with b_curl reads "Could not download b_curl.png.
    /// Please free up", and so on.
    /// </summary>
    public static readonly string[] NotEnoughMemoryAfter =
    {
        ". Please free up some storage space and try again.",
        "将需要连接才能使用，直到空间释放。",
        "は接続する必要があります。",
        ". Освободите место в хранилище и попробуйте снова.",
        ". Libera espacio de almacenamiento y vuelve a intentarlo.",
        " ได้ โปรดเพิ่มพื้นที่ว่างในเครื่องแล้วลองอีกครั้ง",
        ". Libérez de l'espace de stockage et réessayez.",
        "을(를) 다운로드할 수 없습니다. 저장 공간을 확보한 뒤 다시 시도해 주세요.",
    };

    /// <summary>
    /// Entries open with a colon because the finished text is appended to another message: "X"
    /// becomes "X: Could not download b_curl.png." The French entry also has a space before its
    /// colon.
    /// </summary>
    public static readonly string[] DownloadFailedBefore =
    {
        ": Could not download ",
        "：无法下载",
        "：",
        ": не удалось загрузить ",
        ": no se pudo descargar ",
        ": ไม่สามารถดาวน์โหลด ",
        " : impossible de télécharger ",
        ": ",
    };

    /// <summary>
    /// Japanese, Thai and Korean finish the sentence here, after the name, where other rows need
    /// only a full stop. Rewording one of them means editing the same index in both tables.
    /// </summary>
    public static readonly string[] DownloadFailedAfter =
    {
        ".",
        "。",
        "をダウンロードできませんでした。",
        ".",
        ".",
        " ได้",
        ".",
        "을(를) 다운로드할 수 없습니다.",
    };

    /// <summary>
    /// Four phrases per row, in the order greeting, one tap, two taps, closing. Callers get a bare
    /// array, so position is all that tells the phrases apart.
    /// </summary>
    public static readonly string[][] IntroPhrases =
    {
        new[] { "hello hello~", "tap once to look", "tap twice to change things up!", "that's it; have fun! :D" },
        new[] { "你好你好~", "点一下，看过来", "点两下，换个造型！", "就这些啦，玩得开心！:D" },
        new[] { "こんにちは〜", "1回タップで見つめるよ", "2回タップで着せ替え！", "これだけ！楽しんでね！:D" },
        new[] { "привет-привет~", "коснитесь один раз, чтобы она посмотрела", "коснитесь дважды, чтобы всё поменять!", "вот и всё, веселитесь! :D" },
        new[] { "¡hola, hola~!", "toca una vez para que mire", "¡toca dos veces para cambiarlo todo!", "¡eso es todo, diviértete! :D" },
        new[] { "สวัสดี สวัสดี~", "แตะหนึ่งครั้งเพื่อให้มอง", "แตะสองครั้งเพื่อเปลี่ยนลุค!", "แค่นี้แหละ ขอให้สนุกนะ! :D" },
        new[] { "bonjour~", "touchez une fois pour qu'elle regarde", "touchez deux fois pour tout changer !", "c'est tout, amusez-vous bien ! :D" },
        new[] { "안녕 안녕~", "한 번 탭하면 바라봐요", "두 번 탭하면 꾸밀 수 있어요!", "이게 다예요. 즐겁게 놀아요! :D" },
    };

    /// <summary>
    /// The first words match the misc category in EditorTexts, index 12 there, but are stored
    /// separately; a reworded translation has to be changed in both places to stay equal.
    /// </summary>
    public static readonly string[][] MiscHand =
    {
        new[] { "misc", "hand" },
        new[] { "其他", "手" },
        new[] { "その他", "手" },
        new[] { "разное", "рука" },
        new[] { "otros", "mano" },
        new[] { "อื่นๆ", "มือ" },
        new[] { "divers", "main" },
        new[] { "기타", "손" },
    };

    public static readonly string[][] LightDark =
    {
        new[] { "light", "dark" },
        new[] { "亮色", "暗色" },
        new[] { "明るい色", "暗い色" },
        new[] { "светлый", "тёмный" },
        new[] { "claro", "oscuro" },
        new[] { "สว่าง", "มืด" },
        new[] { "clair", "sombre" },
        new[] { "밝은 색", "어두운 색" },
    };

    /// <summary>
    /// Bottom is index 0 and top is index 1, whereas BottomTopLeftRight starts with the top.
    /// </summary>
    public static readonly string[][] BottomTop =
    {
        new[] { "bottom", "top" },
        new[] { "下", "上" },
        new[] { "下", "上" },
        new[] { "низ", "верх" },
        new[] { "abajo", "arriba" },
        new[] { "ล่าง", "บน" },
        new[] { "bas", "haut" },
        new[] { "아래", "위" },
    };

    /// <summary>
    /// The order differs from the name: the top pair comes first, and left precedes right in each
    /// pair. The index is 2 for bottom plus 1 for right, so bottom left is 2 and bottom right is 3.
    /// </summary>
    public static readonly string[][] BottomTopLeftRight =
    {
        new[] { "top left", "top right", "bottom left", "bottom right" },
        new[] { "左上", "右上", "左下", "右下" },
        new[] { "左上", "右上", "左下", "右下" },
        new[] { "вверху слева", "вверху справа", "внизу слева", "внизу справа" },
        new[] { "arriba izq.", "arriba der.", "abajo izq.", "abajo der." },
        new[] { "บนซ้าย", "บนขวา", "ล่างซ้าย", "ล่างขวา" },
        new[] { "haut gauche", "haut droite", "bas gauche", "bas droite" },
        new[] { "왼쪽 위", "오른쪽 위", "왼쪽 아래", "오른쪽 아래" },
    };

    public static readonly string[][] LeftRight =
    {
        new[] { "left", "right" },
        new[] { "左", "右" },
        new[] { "左", "右" },
        new[] { "левый", "правый" },
        new[] { "izquierda", "derecha" },
        new[] { "ซ้าย", "ขวา" },
        new[] { "gauche", "droite" },
        new[] { "왼쪽", "오른쪽" },
    };

    public static readonly string[] Transform =
        { "transform", "变换", "変形", "изменить", "ajustar", "ปรับรูปทรง", "ajuster", "변형" };

    public static readonly string[] Color =
        { "color", "颜色", "色", "цвет", "color", "สี", "couleur", "색상" };

    /// <summary>
    /// Used alone and as the first entry of PatternBG, which builds a new array from this table and
    /// Background on each call and so needs no clone.
    /// </summary>
    public static readonly string[] Pattern =
        { "pattern", "图案", "模様", "узор", "estampado", "ลวดลาย", "motif", "패턴" };

    // Second entry of PatternBG: the background behind the pattern.
    public static readonly string[] Background =
        { "bg", "背景", "背景", "фон", "fondo", "พื้นหลัง", "fond", "배경" };
}
