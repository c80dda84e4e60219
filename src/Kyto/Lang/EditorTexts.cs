/*
 * Supplies the editor's labels by language, from tables that are filled once when the class is
 * initialized. Help, Keys, Accent, Link and Credit run only then, joining translated fragments
 * into the last entry of each row of Texts. After that a request just picks a row through
 * KytoLang.Row. For clones the row, so a caller cannot alter the shared table, and WithTabs adds
 * the tab labels behind that clone. The index constants describe positions inside a row, so
 * constants and rows have to change together.
 */
namespace Kyto.Lang;

/// <summary>
/// The editor's fixed labels in each language, in the order the language switch hands them out:
/// welcome overlay, the 13 category buttons, help, options, motion, theme and the help text.
/// The tab labels that follow them come from <see cref="KytoLang.TabDescriptors"/>.
/// Markup in the texts is meant for the rich-text labels and is kept as written.
/// </summary>
public static class EditorTexts
{
    /// <summary>
    /// Length of each row of Texts: 1 welcome text, 13 categories and 5 more entries. In the array
    /// from WithTabs it is also the index of the first tab label, so the five tabs take 19 to 23
    /// and the array has 24 entries.
    /// </summary>
    public const int Count = 19;

    public const int Welcome = 0;
    /// <summary>
    /// Category n, counted from 0, is at FirstCategory + n: lips, the fourth, is at 1 + 3 = 4, and
    /// effects, the last, is at 13.
    /// </summary>
    public const int FirstCategory = 1;
    /// <summary>
    /// The categories fill indexes 1 to 13, right up to HelpButton. A new category needs an entry
    /// at the same place in all eight rows, and it moves each later index constant, and Count, up
    /// by one.
    /// </summary>
    public const int CategoryCount = 13;
    public const int HelpButton = 14;
    public const int OptionsButton = 15;
    public const int MotionSwitch = 16;
    public const int ThemeButton = 17;
    /// <summary>
    /// Last entry of a row, at Count - 1, and the only one put together by Help instead of written
    /// as a single literal.
    /// </summary>
    public const int HelpText = 18;

    // Where the credit line of the help text points.
    public const string GalleryLink = "https://kyto.example.org/gallery";
    /// <summary>
    /// Both targets are compile-time constants, so they already have their values when the
    /// initializer of Texts calls Credit.
    /// </summary>
    public const string NewsLink = "https://kyto.example.org/news";

    /// <summary>The 19 editor texts of a language (a copy); out-of-range indexes read English.</summary>
    public static string[] For(int lang) => (string[])Texts[KytoLang.Row(lang)].Clone();

    /// <summary>The 19 editor texts followed by the 5 tab labels: what the language switch applies.</summary>
    public static string[] WithTabs(int lang) => For(lang).Concat(KytoLang.TabDescriptors(lang)).ToArray();

    /// <summary>Label of the adjustment panel's remove button.</summary>
    public static string Remove(int lang) => RemoveLabels[KytoLang.Row(lang)];

    /// <summary>Shown over a page of downloadable items while the content server cannot be reached.</summary>
    public static string Offline(int lang) => OfflineLabels[KytoLang.Row(lang)];

    /// <summary>
    /// Rows follow the index order of KytoLang, because Offline looks them up with KytoLang.Row,
    /// which answers 0 to 7. With fewer than eight entries, Korean at index 7 would throw; with two
    /// entries swapped, two languages would show each other's text.
    /// </summary>
    static readonly string[] OfflineLabels =
    {
        "offline: showing only the downloaded items kept on this device",
        "离线：只显示已保存在本机的下载物品",
        "オフライン：この端末に保存したダウンロードアイテムだけを表示しています",
        "нет сети: показаны только предметы, сохранённые на этом устройстве",
        "sin conexión: solo se muestran los objetos descargados en este equipo",
        "ออฟไลน์: แสดงเฉพาะไอเท็มที่ดาวน์โหลดไว้ในเครื่องนี้",
        "hors ligne : seuls les objets déjà téléchargés sur cet appareil sont affichés",
        "오프라인: 이 기기에 저장된 다운로드 아이템만 보여 줘요",
    };

    // Korean keeps the English label on purpose.
    static readonly string[] RemoveLabels =
        { "remove", "删除", "削除", "Удалить", "borrar", "ลบ", "effacer", "remove" };

    /// <summary>
    /// Lays out the help text in the same order and styling for each language, so a translation
    /// supplies only words. No line break is added after keys, because the result of Keys already
    /// ends with one; without it the credit would run on behind the last key. The pieces are
    /// inserted unchanged, so they may carry markup of their own, as tap does from Accent and
    /// credit from Link.
    /// </summary>
    static string Help(string greeting, string tap, string doubleTap, string usage, string keys, string credit) =>
        "<size=160%><b><color=#ffd4d1>" + greeting + "</b></size></color>\n<size=120%>\n\n" +
        tap + "\n" + doubleTap + "</size>\n" +
        "<color=#ffd4d1>" + usage + "</color>\n" +
        keys +
        "<size=90%>" + credit + "</size>";

    /// <summary>The keyboard map: the editor's keys (see Editor.EditorKeys) with what each does.</summary>
    static string Keys(string title, string close, string done, string undo, string items, string categories, string fields) =>
        "<size=85%><b>" + title + "</b>  " +
        "<b>Esc</b> " + close + "  ·  <b>Enter</b> " + done + "  ·  <b>Ctrl+Z</b> " + undo + "\n" +
        "<b>Left/Right</b> " + items + "  ·  <b>PgUp PgDn</b> " + categories + "  ·  <b>Tab</b> " + fields + "</size>\n";

    /// <summary>
    /// Marks only the gesture word. The caller adds the rest of the sentence with its own spacing:
    /// English continues with a space before "to look", while Japanese attaches its particle
    /// directly.
    /// </summary>
    static string Accent(string word) => "<color=#ff9e9e><b>" + word + "</b></color>";

    /// <summary>
    /// The target stands between double quotes inside the tag and is inserted as given, so it must
    /// not contain a double quote itself. The text is the visible part, underlined.
    /// </summary>
    static string Link(string target, string text) => "<u><link=\"" + target + "\">" + text + "</link></u>";

    /// <summary>
    /// The link targets are the same in each language and only the visible words are translated, so
    /// changing a target constant updates all eight help texts. madeBy may hold markup, and the
    /// rows use that to set the maker's name in bold.
    /// </summary>
    static string Credit(string madeBy, string gallery, string news) =>
        madeBy + "  ·  " + Link(GalleryLink, gallery) + "  ·  " + Link(NewsLink, news);

    /// <summary>
    /// One row per language in the index order of KytoLang, each laid out as the constants above
    /// say; For(3)[FirstCategory + 3], for instance, is the Russian word for lips. The entries are
    /// told apart only by position, so a missing or extra string shifts all later labels of that
    /// language. The rows are shared and writable, which is why For hands out clones; a shallow
    /// clone is enough, since strings cannot change.
    /// </summary>
    static readonly string[][] Texts =
    {
        new[]
        {
            "<size=140%><b>hi there!</b></size>\nclick the top or left things to get started",
            "eye", "eyelash", "eyebrow", "lips", "nose", "body", "bangs", "hair", "clothes", "hands", "bg", "misc", "effects",
            "help/about", "options", "motion", "change theme",
            Help("hello~! ^_^",
                Accent("Tap") + " to look",
                Accent("Double tap") + " to open menu",
                "Use your creations however you like, but do not commercialize them.",
                Keys("keys:", "close", "done / ok", "undo the edit", "items", "categories", "next field"),
                Credit("made by <b>the Kyto team</b>", "gallery", "news")),
        },
        new[]
        {
            "<size=140%><b>你好！</b></size>\n点击上方或左侧的按钮开始吧",
            "眼睛", "睫毛", "眉毛", "嘴唇", "鼻子", "身体", "刘海", "头发", "服装", "手", "背景", "其他", "特效",
            "帮助/关于", "选项", "动态", "更换主题",
            Help("你好~！^_^",
                Accent("点一下") + "：让她看过来",
                Accent("点两下") + "：打开菜单",
                "作品可以随意使用，但请勿用于商业用途。",
                Keys("快捷键：", "关闭", "完成 / 确定", "撤销本次编辑", "切换物品", "切换分类", "下一个输入框"),
                Credit("制作：<b>Kyto 团队</b>", "作品集", "动态")),
        },
        new[]
        {
            "<size=140%><b>こんにちは！</b></size>\n上か左のボタンをクリックしてはじめよう",
            "目", "まつげ", "まゆげ", "くちびる", "鼻", "体", "前髪", "髪", "服", "手", "背景", "その他", "エフェクト",
            "ヘルプ/情報", "設定", "動き", "テーマ変更",
            Help("こんにちは〜！^_^",
                Accent("タップ") + "で見つめる",
                Accent("ダブルタップ") + "でメニューを開く",
                "作品は自由に使ってかまいませんが、商用利用はしないでください。",
                Keys("キー：", "閉じる", "完了 / OK", "編集を取り消す", "アイテム", "カテゴリー", "次の入力欄"),
                Credit("制作：<b>Kytoチーム</b>", "ギャラリー", "お知らせ")),
        },
        new[]
        {
            "<size=140%><b>привет!</b></size>\nнажмите на кнопки сверху или слева, чтобы начать",
            "глаза", "ресницы", "брови", "губы", "нос", "тело", "чёлка", "волосы", "одежда", "руки", "фон", "разное", "эффекты",
            "справка", "настройки", "движение", "сменить тему",
            Help("привет~! ^_^",
                Accent("Касание") + " — посмотреть",
                Accent("Двойное касание") + " — открыть меню",
                "Используйте свои работы как угодно, но не в коммерческих целях.",
                Keys("клавиши:", "закрыть", "готово / ОК", "отменить правку", "предметы", "категории", "следующее поле"),
                Credit("автор: <b>команда Kyto</b>", "галерея", "новости")),
        },
        new[]
        {
            "<size=140%><b>¡hola!</b></size>\nhaz clic arriba o a la izquierda para empezar",
            "ojos", "pestañas", "cejas", "labios", "nariz", "cuerpo", "flequillo", "pelo", "ropa", "manos", "fondo", "otros", "efectos",
            "ayuda/info", "opciones", "movimiento", "cambiar tema",
            Help("¡hola~! ^_^",
                Accent("Toca") + " para que mire",
                Accent("Toca dos veces") + " para abrir el menú",
                "Usa tus creaciones como quieras, pero no las comercialices.",
                Keys("teclas:", "cerrar", "listo / ok", "deshacer la edición", "objetos", "categorías", "campo siguiente"),
                Credit("hecho por <b>el equipo de Kyto</b>", "galería", "novedades")),
        },
        new[]
        {
            "<size=140%><b>สวัสดี!</b></size>\nคลิกปุ่มด้านบนหรือด้านซ้ายเพื่อเริ่มต้น",
            "ตา", "ขนตา", "คิ้ว", "ริมฝีปาก", "จมูก", "ร่างกาย", "หน้าม้า", "ผม", "เสื้อผ้า", "มือ", "พื้นหลัง", "อื่นๆ", "เอฟเฟกต์",
            "ช่วยเหลือ", "ตัวเลือก", "การเคลื่อนไหว", "เปลี่ยนธีม",
            Help("สวัสดี~! ^_^",
                Accent("แตะ") + " เพื่อให้มอง",
                Accent("แตะสองครั้ง") + " เพื่อเปิดเมนู",
                "นำผลงานไปใช้ได้ตามสบาย แต่ห้ามนำไปใช้เชิงพาณิชย์",
                Keys("ปุ่มลัด:", "ปิด", "เสร็จ / ตกลง", "ยกเลิกการแก้ไข", "ไอเท็ม", "หมวดหมู่", "ช่องถัดไป"),
                Credit("สร้างโดย <b>ทีม Kyto</b>", "แกลเลอรี", "ข่าวสาร")),
        },
        new[]
        {
            "<size=140%><b>salut !</b></size>\ncliquez en haut ou à gauche pour commencer",
            "yeux", "cils", "sourcils", "lèvres", "nez", "corps", "frange", "cheveux", "habits", "mains", "fond", "divers", "effets",
            "aide/infos", "options", "mouvement", "changer de thème",
            Help("coucou~ ! ^_^",
                Accent("Touchez") + " pour qu'elle regarde",
                Accent("Touchez deux fois") + " pour ouvrir le menu",
                "Utilisez vos créations comme vous le voulez, mais ne les commercialisez pas.",
                Keys("touches :", "fermer", "terminé / ok", "annuler la retouche", "objets", "catégories", "champ suivant"),
                Credit("créé par <b>l'équipe Kyto</b>", "galerie", "actus")),
        },
        new[]
        {
            "<size=140%><b>안녕하세요!</b></size>\n위쪽이나 왼쪽 버튼을 눌러 시작하세요",
            "눈", "속눈썹", "눈썹", "입술", "코", "몸", "앞머리", "머리", "옷", "손", "배경", "기타", "효과",
            "도움말", "옵션", "움직임", "테마 변경",
            Help("안녕하세요~! ^_^",
                Accent("탭") + "하면 바라봐요",
                Accent("더블 탭") + "하면 메뉴가 열려요",
                "만든 작품은 자유롭게 사용하되, 상업적으로 이용하지는 마세요.",
                Keys("단축키:", "닫기", "완료 / 확인", "편집 취소", "아이템", "카테고리", "다음 입력란"),
                Credit("제작: <b>Kyto 팀</b>", "갤러리", "소식")),
        },
    };
}
