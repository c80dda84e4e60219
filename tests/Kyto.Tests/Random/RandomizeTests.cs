/*
 * Tests the randomize button as a user meets it and the rules behind it. The first group presses
 * the button through RandomFixture and checks what cancel restores, what done keeps, and that a
 * second press is ignored. The middle group covers how drawn sizes are applied to hair and bangs,
 * and the last one works without an editor on sets of item kinds: RemoveBadMatches, which settles
 * clashes in a set, and getRandomItems, which draws one. Seeds are fixed throughout, so a failure
 * can be repeated.
 */
using Kyto.Editor;
using Kyto.Platform.Rendering;
using Kyto.Platform.Services;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Random;
using static Kyto.Portrait.itemType;

namespace Kyto.Tests.Random;

public class RandomizeTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void CancelPutsThePortraitBackExactly(int seed)
    {
        using var f = new RandomFixture();
        // Dresses the face with glasses, hearts with their particles, and a paired item, so that
        // cancel has single layers, pairs and emitters to bring back.
        f.Wear(glasses, "glasses_square");
        f.Wear(harts);
        f.Dm.setUpParticles(DressManager.HeartsParticle()!, 1, Color.White, true);
        f.Wear(bDaid);
        // Moves the hair off the size it had, so cancel passes only if it restores the size found
        // before the run.
        f.Face.hair.View.SetSize(f.Face.hair.View.RectSize + new System.Numerics.Vector2(40, -90));
        f.Face.VertNose = 3;
        // Set directly, the offset shows at the face's next pose; posed now, so the state before
        // holds it whether or not the face is wandering.
        f.Face.Repose();
        f.Editor.Host.Wait(1);
        var before = PortraitState.Of(f.Face);

        RandomGen.Seed(seed);
        f.Press();
        // After a run the editor waits for a decision: the adjustment panel is hidden, the picker
        // group takes input, and the rest of the editor is blocked until done or cancel.
        Assert.False(f.Dm.cpa!.View.ActiveSelf);
        Assert.True(f.Dm.PickerGroup!.Interactable);
        Assert.False(f.Dm.EditorGroup.Interactable);
        // Makes sure the run moved the features at all; without this, the comparison after cancel
        // could pass on a run that did nothing.
        Assert.NotEqual(before.Offsets, PortraitState.Of(f.Face).Offsets);
        // Worn extras the run did not draw are hidden at once, the hearts' particles with them; drawn ones are put on afresh.
        Assert.Equal(f.Randomizer.LastDrawn.Contains((int)glasses), f.Face.xtraStuff["gl"]!.View.ActiveSelf);
        if (!f.Randomizer.LastDrawn.Contains((int)harts)) Assert.DoesNotContain(HartIc.ViewName, PortraitState.Of(f.Face).Particles);

        f.Cancel();
        f.Editor.Host.Wait(1);
        before.AssertSame(PortraitState.Of(f.Face));
        Assert.True(f.Dm.EditorGroup.Interactable);
        // Cancel lets go of the DressManager, which marks the run as finished.
        Assert.Null(f.Randomizer.dm);

        // From then on done only closes the editor: the hidden glasses are not taken off.
        f.Done.OnClick.Invoke();
        // Done closes the editor over some time, so the test waits for its view set to unload
        // before reading the portrait.
        Assert.True(f.Editor.Host.WaitUntil(() => !f.Editor.Host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), 2));
        Assert.True(f.Face.xtraStuff.ContainsKey("gl"));
    }

    [Fact]
    public void DoneKeepsTheRandomPortraitAndTakesTheHiddenItemsOff()
    {
        using var f = new RandomFixture();
        f.Wear(glasses, "glasses_circle");
        f.Wear(EPatch);
        RandomGen.Seed(11);
        f.Press();
        // Taken while the run is still undecided, to be held against the portrait once the editor
        // has closed.
        var random = PortraitState.Of(f.Face);
        f.Done.OnClick.Invoke();
        Assert.True(f.Editor.Host.WaitUntil(() => !f.Editor.Host.Engine.ViewSets.IsLoaded(DressManager.EditorViewSet), 2));
        // Hidden items go for good; one the run drew again stays, with its new picture.
        Assert.Equal(f.Randomizer.LastDrawn.Contains((int)glasses), f.Face.xtraStuff.ContainsKey("gl"));
        Assert.Equal(f.Randomizer.LastDrawn.Contains((int)EPatch), f.Face.xtraStuff.ContainsKey("EP"));
        // Glasses and eye patch exclude each other in a draw, so at least one of the two is taken
        // off here and the removal is really exercised.
        Assert.False(f.Randomizer.LastDrawn.Contains((int)glasses) && f.Randomizer.LastDrawn.Contains((int)EPatch));
        // The run sets the hair's picture, colour and size; its place is the face's look pose, which the face sets itself.
        var after = PortraitState.Of(f.Face);
        foreach (var id in new[] { "hair", "background" })
        {
            var (sprite, color, size, _, active) = random.Layers[id];
            // Position is left out for the hair's sake; the background's is checked separately
            // below.
            Assert.Equal((sprite, color, size, active), (after.Layers[id].sprite, after.Layers[id].color, after.Layers[id].size, after.Layers[id].active));
        }
        Assert.Equal(random.Layers["background"].pos, after.Layers["background"].pos);
    }

    [Fact]
    public void TheFirstRunBindsTheAdjustmentPanelItselfAndASecondPressMeanwhileIsIgnored()
    {
        using var f = new RandomFixture();
        f.Editor.Host.Wait(1);
        var before = PortraitState.Of(f.Face);
        Assert.Null(f.Dm.cpa);
        // A bare click that does not wait, so the click inside Press arrives while this run is
        // still going.
        f.Randomizer.View.GetComponent<Button>()!.OnClick.Invoke();
        f.Press();
        Assert.NotNull(f.Dm.cpa);
        Assert.True(f.Dm.PickerGroup!.Interactable);
        f.Cancel();
        f.Editor.Host.Wait(1);
        // Had the second press started a run of its own, that run would have taken the
        // half-changed portrait as its starting point, and cancel could not lead back to this
        // state.
        before.AssertSame(PortraitState.Of(f.Face));
    }

    [Fact]
    public void AWornDownloadedItemIsNeitherHiddenNorChanged()
    {
        using var f = new RandomFixture();
        // Worn once, outside the loop, so the same image has to come through four runs and four
        // cancels untouched.
        var hand = f.Wear(HANDS, "HAheart").set!;
        var color = hand.Color;
        for (int seed = 20; seed < 24; seed++)
        {
            RandomGen.Seed(seed);
            f.Press();
            Assert.True(hand.View.ActiveSelf);
            Assert.Equal("HAheart", hand.Sprite?.Name);
            Assert.Equal(color, hand.Color);
            f.Cancel();
        }
    }

    [Fact]
    public void HairAndBangsOutsideTheirSizeTablesKeepTheirSize()
    {
        using var f = new RandomFixture();
        f.Editor.OpenPage(7);
        var hair = f.Face.hair;
        var bangs = f.Face.bangs;
        // Names that appear in neither size table, so there is no base size or step to work with
        // and both layers must keep what they have.
        hair.Sprite = RandomFixture.Named("bhcustom");
        bangs.Sprite = RandomFixture.Named("b_custom");
        var hairSize = hair.View.RectSize;
        var bangsSize = bangs.View.RectSize;
        // The steps are called directly here, without a button press, so the randomizer has to be
        // given its DressManager by hand.
        f.Randomizer.dm = f.Dm;
        f.Randomizer.randomizeParams(f.Dm.x!);
        f.Randomizer.sizeHairAndBangs(f.Dm.x!);
        Assert.Equal(hairSize, hair.View.RectSize);
        Assert.Equal(bangsSize, bangs.View.RectSize);

        // A listed hair takes its base size plus a share of its steps, the same share on both axes.
        hair.Sprite = ResourcesManager.Instance()!.getSprite(bh_air, "bh3");
        f.Randomizer.randomizeParams(f.Dm.x!);
        f.Randomizer.sizeHairAndBangs(f.Dm.x!);
        var size = hair.View.RectSize;
        // Works the drawn share back out of the width: base 1085, step 42. A width of 1106 gives
        // 0.5, so the height must be 1509 + 492 * 0.5 = 1755. A share from -1 to 1 allows heights
        // from 1017 to 2001.
        float share = (size.X - 1085) / 42;
        Assert.InRange(share, -1f, 1f);
        Assert.Equal(1509 + 492 * share, size.Y, 1);
    }

    [Fact]
    public void ARunShowsItsDrawnHairAndBangsSizesOnTheNewPictures()
    {
        using var f = new RandomFixture();
        var hairTable = KytoUtils.getHairDimensions();
        var bangsTable = KytoUtils.getBangDimensions();
        var hairShares = new List<float>();
        var bangsShares = new List<float>();
        for (int seed = 1; seed <= 6; seed++)
        {
            RandomGen.Seed(seed);
            f.Press();
            var hair = f.Face.hair;
            // Hair that is not in the table keeps its size and says nothing about a share, so it
            // is skipped.
            if (hairTable.TryGetValue(hair.Sprite!.Name, out var hd))
            {
                // A hair entry holds the width step, height step, base width and base height, in
                // that order. The share found from the width must also explain the height.
                float share = (hair.View.RectSize.X - hd[2]) / hd[0];
                Assert.InRange(share, -1f, 1f);
                Assert.Equal(hd[3] + hd[1] * share, hair.View.RectSize.Y, 1);
                hairShares.Add(share);
            }
            var bangs = f.Face.bangs;
            if (bangsTable.TryGetValue(bangs.Sprite!.Name, out var bd))
            {
                // Bangs differ from hair: their base is the picture's own size, the table gives
                // only the steps here, and the share stays within 0.8 either way.
                float share = (bangs.View.RectSize.X - bangs.Sprite.Width) / bd[0];
                Assert.InRange(share, -0.8f, 0.8f);
                Assert.Equal(bangs.Sprite.Height + bd[1] * share, bangs.View.RectSize.Y, 1);
                bangsShares.Add(share);
            }
            f.Cancel();
        }
        // Drawn sizes show: not every portrait keeps its pictures' own size.
        Assert.Contains(hairShares, s => MathF.Abs(s) > 0.05f);
        // At least one share must lie clearly away from zero, since a run that ignored the drawn
        // sizes would pass the range checks above with shares near 0.
        Assert.Contains(bangsShares, s => MathF.Abs(s) > 0.05f);
    }

    // Sets of kinds and what may survive: each allowed outcome is one set.
    public static IEnumerable<object[]> Clashes()
    {
        // Each row gives the kinds put in and every set that may come out. These two clash, so
        // exactly one of them remains.
        yield return [new[] { msk, bubble }, new[] { new[] { msk }, [bubble] }];
        yield return [new[] { BOW, chneckwear }, new[] { new[] { BOW }, [chneckwear] }];
        // Both are rivals of msk but not of each other, so without msk they stay together and
        // there is a single outcome.
        yield return [new[] { b0odnos, bubble }, new[] { new[] { b0odnos, bubble } }];
        // The first kind meets its rivals in turn until it loses once.
        yield return [new[] { msk, b0odnos, bood }, new[] { new[] { msk }, [bood], [b0odnos, bood] }];
        // msk meets b0odnos first. If it loses, both rivals stay; if it wins and then loses to
        // bubble, bubble alone stays; if it beats both, msk stays. Glasses take no part and
        // survive each time.
        yield return [new[] { msk, b0odnos, bubble, glasses }, new[] { new[] { msk, glasses }, [bubble, glasses], [b0odnos, bubble, glasses] }];
        // The same pattern: hesidehorn either falls to unicorn at once, leaving both others, or
        // beats it and then meets eear.
        yield return [new[] { hesidehorn, unicorn, eear }, new[] { new[] { hesidehorn }, [eear], [unicorn, eear] }];
        // Flowers clash with both hearts and horns, each group deciding in turn.
        yield return [new[] { harts, flower, hesidehorn },
            new[] { new[] { harts, hesidehorn }, [flower], [hesidehorn] }];
    }

    [Theory]
    [MemberData(nameof(Clashes))]
    public void ClashingKindsLeaveOneSideStanding(itemType[] kinds, itemType[][] allowed)
    {
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 40; seed++)
        {
            RandomGen.Seed(seed);
            // Built anew for each seed, because RemoveBadMatches changes the set it is given.
            var set = kinds.Select(k => (int)k).ToHashSet();
            randomize.RemoveBadMatches(set);
            var left = string.Join(",", set.Order());
            Assert.Contains(allowed, a => string.Join(",", a.Select(k => (int)k).Order()) == left);
            seen.Add(left);
        }
        // Every result was found among the allowed ones, so equal counts mean that each allowed
        // outcome came up at least once in the 40 seeds. A side that could never win would fail
        // here.
        Assert.Equal(allowed.Length, seen.Count);
    }

    [Fact]
    public void RandomItemsAlwaysHoldTheBaseKindsAndOnlyExtrasThatDoNotClash()
    {
        var always = new[] { ebrow, bh_air, b_ngs, e_ye, bg, t_clothes, skin }.Select(k => (int)k).ToArray();
        for (int seed = 0; seed < 200; seed++)
        {
            RandomGen.Seed(seed);
            var set = randomize.getRandomItems();
            Assert.All(always, k => Assert.Contains(k, set));
            // Relies on the order of the enum: extras are the kinds numbered from xe to msk, both
            // included, so a kind added outside that span would fail this check.
            Assert.All(set.Except(always), k => Assert.InRange(k, (int)xe, (int)msk));
            // At most 15 extras come on top of the base kinds, which fits a count drawn by
            // Range(0, 16).
            Assert.True(set.Count <= always.Length + 15);
            // Within a group only the first kind excludes the others; the others may appear
            // together, as b0odnos and bubble do above.
            foreach (var group in randomize.ExclusionGroups)
                Assert.False(set.Contains((int)group[0]) && group.Skip(1).Any(m => set.Contains((int)m)));
        }
    }

    [Fact]
    public void ADrawnCountOfNoneStillRedrawsTheBaseKinds()
    {
        // Searches for a seed whose first draw from 0 to 15 is zero. This works only as long as
        // getRandomItems draws its count first and with the same range; if that changes, this test
        // must change with it.
        int seed = Enumerable.Range(0, 1000).First(s =>
        {
            RandomGen.Seed(s);
            return RandomGen.Range(0, 16) == 0;
        });
        // Seeds again, because the search has already used up the draw that is wanted.
        RandomGen.Seed(seed);
        var set = randomize.getRandomItems();
        Assert.Equal(new[] { ebrow, bh_air, b_ngs, e_ye, bg, t_clothes, skin }.Select(k => (int)k).Order(), set.Order());
    }
}
