using System.Collections;
using System.Numerics;
using Kyto.Editor;
using Kyto.Platform.Rendering;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using Kyto.Portrait;

namespace Kyto.Random;

#pragma warning disable CS8981 // the component keeps the program's own lower-case name
/// <summary>
/// The randomize button: replaces the portrait with a random one from the built-in catalogue, with
/// random feature sizes, offsets and colours, shown in the adjustment panel. Done keeps it and
/// closes the editor; cancel puts back everything the run changed.
/// </summary>
public sealed partial class randomize : Behaviour
#pragma warning restore CS8981
{
    public const int KindCount = 84;
    /// <summary>Kinds a run may add on top of the always-drawn ones: <c>xe</c> to <c>msk</c>.</summary>
    public const int FirstExtra = (int)itemType.xe;
    public const int LastExtra = (int)itemType.msk;

    /// <summary>Kinds that clash: the first of each group with each of the others.</summary>
    public static readonly itemType[][] ExclusionGroups =
    [
        [itemType.msk, itemType.b0odnos, itemType.bood, itemType.JBandage, itemType.lippiercing, itemType.bubble],
        [itemType.BOW, itemType.chneckwear],
        [itemType.harts, itemType.flower],
        [itemType.hesidehorn, itemType.unicorn, itemType.eear, itemType.flower],
    ];

    /// <summary>Every random portrait gets a new picture of these, and records the skin.</summary>
    public static readonly itemType[] AlwaysDrawn =
        [itemType.ebrow, itemType.bh_air, itemType.b_ngs, itemType.e_ye, itemType.bg, itemType.t_clothes, itemType.skin];

    /// <summary>The editor controller; looked up at each run and cleared when the picker closes after one.</summary>
    public DressManager? dm;
    /// <summary>What a run keeps as it is.</summary>
    public RandomLocks locks = RandomLocks.Current;
    /// <summary>The seed of the portrait made last in this run of the app, or -1 before the first.</summary>
    public static int LastSeed { get; private set; } = -1;
    /// <summary>Asked for the seed of the next run; null draws a new one.</summary>
    public Func<int?>? TypedSeed;
    /// <summary>Told the seed of each portrait made.</summary>
    public event Action<int>? SeedUsed;
    /// <summary>Largest seed a run draws by itself (six digits, easy to note and type).</summary>
    public const int DrawnSeeds = 1_000_000;
    /// <summary>The kinds the last run drew (worn extras among them are put on afresh, not hidden).</summary>
    public HashSet<int> LastDrawn { get; private set; } = new();
    // A second press while a run waits for the adjustment panel would stack a second run on it.
    private bool running;

    protected override void Start()
    {
        View.GetComponent<Button>()?.OnClick.AddListener(random);
    }

    /// <summary>The randomize button's action.</summary>
    public void random()
    {
        if (running) return;
        dm = View.Root.GetComponent<DressManager>();
        var rm = ResourcesManager.Instance();
        if (dm == null || rm == null || FaceManager.Instance == null)
        {
            Log.Warn("randomize: the editor or the portrait is not there");
            return;
        }
        rm.LoadAll();
        dm.load?.startLoading(false, 1.5f);
        running = true;
        StartRoutine(randHelper(rm));
    }

    public IEnumerator randHelper(ResourcesManager rm)
    {
        var dm = this.dm!;
        if (dm.cpa == null)
        {
            // The first page switch after the editor opened loads and binds the adjustment panel.
            dm.callSwitch();
            while (dm.cpa == null) yield return null;
        }
        var cpa = dm.cpa;
        var x = dm.x!;
        // Everything random from here on follows from the seed; afterwards the app's own sequence goes on
        // where it was, so a typed seed does not decide the seeds drawn after it.
        int seed = TypedSeed?.Invoke() ?? NextSeed();
        int resume = RandomGen.Range(0, int.MaxValue);
        LastSeed = seed;
        RandomGen.Seed(seed);
        cpa.View.SetActive(false);
        var face = FaceManager.Instance!;
        var shapes = new HairAndBangs(face);
        randomizeParams(x);
        var done = cpa.View.Parent!.Require<Button>(EditorViewNames.Done);
        done.OnClick.RemoveAllListeners();
        var list = randomizeSprites(done, rm);
        // New hair and bangs pictures come at their own size: the drawn sizes go on after them.
        sizeHairAndBangs(x);
        dm.colorPick(list);
        // Undoing the new hair and bangs cannot give back a size or height set earlier.
        x.OnClick.AddListener(shapes.Restore);
        RandomizeColors(list);
        RandomGen.Seed(resume);
        yield return null;
        var pickerGroup = dm.PickerGroup;
        done.OnClick.AddListener(() =>
        {
            if (pickerGroup != null) dm.TurnOffEnd(pickerGroup);
        });
        x.OnClick.AddListener(() =>
        {
            done.OnClick.RemoveAllListeners();
            done.OnClick.AddListener(() =>
            {
                if (pickerGroup != null) dm.TurnOffEnd(pickerGroup);
            });
            this.dm = null;
        });
        dm.load?.StopLoading();
        running = false;
        SeedUsed?.Invoke(seed);
    }

    /// <summary>
    /// The portrait a run of the button makes with this seed and these locks, kept at once,
    /// without the editor (the command-line renderer draws it).
    /// </summary>
    public static void Compose(int seed, RandomLocks locks)
    {
        var rm = ResourcesManager.Instance();
        if (rm == null || FaceManager.Instance == null) return;
        rm.LoadAll();
        var run = new randomize { locks = locks };
        // Listeners of a cancel that never comes, and of a done that is pressed at the end.
        var cancel = new Button();
        var done = new Button();
        int resume = RandomGen.Range(0, int.MaxValue);
        LastSeed = seed;
        RandomGen.Seed(seed);
        run.randomizeParams(cancel);
        var list = run.randomizeSprites(done, rm);
        run.RandomizeColors(list);
        RandomGen.Seed(resume);
        done.OnClick.Invoke();
    }

    /// <summary>A new seed for a run: 0 to under <see cref="DrawnSeeds"/>.</summary>
    public static int NextSeed() => RandomGen.Range(0, DrawnSeeds);

    /// <summary>The kinds of one random portrait: the always-drawn ones and up to 15 extras that do not clash.</summary>
    public static HashSet<int> getRandomItems()
    {
        int count = RandomGen.Range(0, KindCount / 5);
        var set = new HashSet<int>(AlwaysDrawn.Select(k => (int)k));
        for (int i = 0; i < count; i++) set.Add(RandomGen.Range(FirstExtra, LastExtra + 1));
        RemoveBadMatches(set);
        return set;
    }

    /// <summary>Keeps one side of every clash, at even odds; a group whose first kind lost is done.</summary>
    public static void RemoveBadMatches(HashSet<int> set)
    {
        foreach (var group in ExclusionGroups)
        {
            int g = (int)group[0];
            for (int j = 1; j < group.Length; j++)
            {
                int m = (int)group[j];
                if (!set.Contains(g) || !set.Contains(m)) continue;
                if (RandomGen.Value > 0.5f)
                {
                    set.Remove(g);
                    break;
                }
                set.Remove(m);
            }
        }
    }

    /// <summary>
    /// Puts a random built-in picture on every drawn kind, in kind order, and hides the other added
    /// items of the catalogue (done removes them for good, cancel shows them again).
    /// </summary>
    public List<UndoInfo> randomizeSprites(Button done, ResourcesManager rm)
    {
        var face = FaceManager.Instance!;
        var x = dm?.x;
        var items = getRandomItems();
        LastDrawn = items;
        var list = new List<UndoInfo>();
        var defaults = KytoUtils.getDefaultItems();
        var container = ParticleEffects.Container(face);
        for (int k = 0; k < KindCount; k++)
        {
            var it = (itemType)k;
            var picture = rm.getSprite(it, "");
            string key = it.Key();
            var current = face.xtraStuff.GetValueOrDefault(key);
            bool locked = locks.IsLocked(it);
            if (locked) continue;
            if (picture != null && !defaults.Contains(key) && current is { View.IsDestroyed: false } && !items.Contains(k))
            {
                var hidden = new List<(View view, bool wasActive)> { (current.View, current.View.ActiveSelf) };
                if (face.xtraStuff.GetValueOrDefault(key + "2") is { View.IsDestroyed: false } second)
                    hidden.Add((second.View, second.View.ActiveSelf));
                // The hearts' particles go with the hearts.
                if (key == "ha" && ParticleEffects.Find(container, HartIc.ViewName) is { } hearts)
                    hidden.Add((hearts, hearts.ActiveSelf));
                foreach (var (view, _) in hidden) view.SetActive(false);
                x?.OnClick.AddListener(() =>
                {
                    foreach (var (view, wasActive) in hidden)
                        if (!view.IsDestroyed) view.SetActive(wasActive);
                });
                done.OnClick.AddListener(() => FaceManager.Instance?.Remove(key));
                continue;
            }
            if (!items.Contains(k)) continue;
            list.Add(face.faceSet(picture, it));
            if (it == itemType.harts && ParticleEffects.Find(container, HartIc.ViewName) == null
                && DressManager.HeartsParticle() is { } heartsPicture)
            {
                if (dm != null) dm.setUpParticles(heartsPicture, 1, Color.White, true);
                else if (container != null) ParticleEffects.SetUp(container, heartsPicture, 1, Color.White);
            }
        }
        return list;
    }

    // Shares of the hair's and the bangs' size steps, drawn with the other sizes and applied once their pictures are on.
    private float hairShare, bangsShare;

    /// <summary>Random sizes and offsets of the face's features; cancel puts each back.</summary>
    public void randomizeParams(Button x)
    {
        var face = FaceManager.Instance!;

        bool eyesFree = !locks.IsLocked(LockCategory.Eyes), faceFree = !locks.IsLocked(LockCategory.Face);
        hairShare = RandomGen.Range(-1f, 1f);
        bangsShare = RandomGen.Range(-0.8f, 0.8f);

        var irisL = face.leftE[1].View;
        var irisR = face.rightE[1].View;
        var lips = face.lips.View;
        var eyeL = face.skin[2].View;
        var eyeR = face.skin[3].View;
        var head = face.skin[1].View;
        var nose = face.skin[0].View;
        // Each side is saved on its own, so sides sized apart come back apart.
        var before = (irisL: irisL.RectSize, irisR: irisR.RectSize, lips: lips.RectSize, eyeL: eyeL.RectSize, eyeR: eyeR.RectSize,
            head: head.RectSize, nose: nose.RectSize, face.VertEB, face.VertNose, face.VertLip, face.VertEye, face.HorzEye);

        // Every number is drawn whatever is locked, so a lock changes nothing else a seed gives.
        float r3 = RandomGen.Range(-0.3f, 0.5f) * 25f;
        if (eyesFree)
        {
            irisL.SetSize(new Vector2(120.2f + r3, 107.8f + r3));
            irisR.SetSize(irisL.RectSize);
        }

        float lipsWidth = face.lips.Sprite?.Width ?? lips.RectSize.X;
        float lw = RandomGen.Range(-0.6f, 1f) * 24f;
        float lh = RandomGen.Range(-1f, 1f) * 15f;
        float vertLip = RandomGen.Range(-5f, 5f);
        if (faceFree)
        {
            lips.SetSize(new Vector2(lipsWidth + lw, 132f + lh));
            face.VertLip = vertLip;
        }

        float a = RandomGen.Range(-0.4f, 1f) * 14f;
        var eyeSize = face.skin[2].Sprite?.NativeSize ?? eyeL.RectSize;
        float vertEye = RandomGen.Range(-1f, 1f) * 5.5f;
        float horzEye = RandomGen.Range(-0.5f, 1f) * 4f;
        if (eyesFree)
        {
            eyeL.SetSize(eyeSize + new Vector2(a, a));
            eyeR.SetSize(eyeL.RectSize);
            face.VertEye = vertEye;
            face.HorzEye = horzEye;
        }

        float hw = RandomGen.Range(-0.7f, 0.7f) * 30f;
        float hh = RandomGen.Range(-0.6f, 0.7f) * 35f;
        if (faceFree) head.SetSize(new Vector2(750f + hw, 700f + hh));

        float vertEB = RandomGen.Range(-1f, 1f) * 15f;
        if (eyesFree) face.VertEB = vertEB;

        float f = RandomGen.Range(-0.5f, 1f) * 15f;
        if (faceFree) nose.SetSize(new Vector2(349f + f, 304f + f));
        // A face standing still shows the new offsets now, not at its next look.
        face.Repose();

        x.OnClick.AddListener(() =>
        {
            face.VertEB = before.VertEB;
            face.VertNose = before.VertNose;
            nose.SetSize(before.nose);
            irisL.SetSize(before.irisL);
            irisR.SetSize(before.irisR);
            lips.SetSize(before.lips);
            face.VertLip = before.VertLip;
            face.VertEye = before.VertEye;
            face.HorzEye = before.HorzEye;
            eyeL.SetSize(before.eyeL);
            eyeR.SetSize(before.eyeR);
            head.SetSize(before.head);
            face.Repose();
        });
    }

    /// <summary>Sizes the hair and the bangs by the shares drawn in <see cref="randomizeParams"/>, when their pictures are in the size tables; cancel puts each back.</summary>
    public void sizeHairAndBangs(Button x)
    {
        // Locked hair keeps its sizes as well as its pictures.
        if (locks.IsLocked(LockCategory.Hair)) return;
        var face = FaceManager.Instance!;
        var hair = face.hair;
        if (hair.Sprite != null && KytoUtils.getHairDimensions().TryGetValue(hair.Sprite.Name, out var hd))
        {
            var saved = hair.View.RectSize;
            hair.View.SetSize(new Vector2(hd[2] + hd[0] * hairShare, hd[3] + hd[1] * hairShare));
            x.OnClick.AddListener(() => hair.View.SetSize(saved));
        }
        var bangs = face.bangs;
        if (bangs.Sprite != null && KytoUtils.getBangDimensions().TryGetValue(bangs.Sprite.Name, out var bd))
        {
            var saved = bangs.View.RectSize;
            bangs.View.SetSize(new Vector2(bangs.Sprite.Width + bd[0] * bangsShare, bangs.Sprite.Height + bd[1] * bangsShare));
            x.OnClick.AddListener(() => bangs.View.SetSize(saved));
        }
    }

    /// <summary>Hair and bangs as they were before a run: their size, and the bangs' height on the head.</summary>
    private sealed class HairAndBangs
    {
        private readonly View hair, bangs;
        private readonly Vector2 hairSize, bangsSize, bangsPosition;

        public HairAndBangs(FaceManager face)
        {
            hair = face.hair.View;
            bangs = face.bangs.View;
            hairSize = hair.RectSize;
            bangsSize = bangs.RectSize;
            bangsPosition = bangs.AnchoredPosition;
        }

        public void Restore()
        {
            hair.SetSize(hairSize);
            bangs.SetSize(bangsSize);
            bangs.AnchoredPosition = bangsPosition;
        }
    }
}
