using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Random;
using Kyto.Storage;

namespace Kyto.Tests.Storage;

public class PortraitHistoryTests
{
    private sealed record State(PortraitRecords Records, byte[] Pixels);

    private static State Now(ProfilesFixture f)
    {
        // The live face places the features from the offsets over the next frames.
        f.Host.Wait(1);
        // Everything drawn counts, the blush too: a step gives back the portrait pixel for pixel.
        return new State(PortraitRecords.Capture(f.Face), PortraitPixels.Of(f.Host));
    }

    /// <summary>Edit number <paramref name="n"/> of a sequence; each one differs from the ones before.</summary>
    private static void Edit(ProfilesFixture f, string edit, int n)
    {
        var rm = ResourcesManager.Instance()!;
        switch (edit)
        {
            case "apply":
                var glasses = rm.ArrayOf(itemType.glasses)!;
                int first = rm.ItemLookup[(int)itemType.glasses, 0];
                var pick = glasses[first + n % 2];
                // A random portrait may wear these glasses already: the other pair is then the edit.
                if (f.Face.getImage("gl")?.Sprite == pick) pick = glasses[first + (n + 1) % 2];
                f.Face.faceSet(pick, itemType.glasses);
                break;
            case "hair":
                f.Face.faceSet(rm.ArrayOf(itemType.bh_air)![3 + n], itemType.bh_air);
                break;
            case "recolour":
                f.Face.hair.Color = Color.FromBytes(30, (byte)(160 + n), 90);
                f.Face.leftE[1].Color = Color.FromBytes(200, 40, (byte)(40 + n));
                break;
            case "randomize":
                randomize.Compose(123 + n, RandomLocks.None);
                break;
            case "load":
                // The profile page's load, which keeps its own step.
                f.Sm.Load(0);
                return;
        }
        // What the editor does when an edit is kept.
        PortraitHistory.Keep();
    }

    // Edits, then undo ("u") and redo ("r") in any order; after each move the portrait must be the one the moves lead back to.
    [Theory]
    [InlineData("apply u")]
    [InlineData("apply recolour u u r")]
    [InlineData("randomize u r")]
    [InlineData("randomize recolour u u r r")]
    [InlineData("load u r")]
    [InlineData("apply load randomize u u u r r r")]
    [InlineData("hair recolour u hair r u u")]
    [InlineData("randomize apply u randomize r r u")]
    public void UndoAndRedoReturnToTheSamePixels(string sequence)
    {
        using var f = new ProfilesFixture().OpenSaveTab();
        // The profile holds the first portrait; the sequence starts from a random one.
        f.SaveNew("saved");
        randomize.Compose(5, RandomLocks.None);
        PortraitHistory.Keep();
        var history = PortraitHistory.Instance!;
        int floor = history.Position;

        var states = new List<State> { Now(f) };
        int at = 0;
        foreach (var token in sequence.Split(' '))
        {
            if (token is "u" or "r")
            {
                f.Host.Engine.Key(token == "u" ? KeyCode.Undo : KeyCode.Redo);
                f.Host.Step();
                at = token == "u" ? Math.Max(0, at - 1) : Math.Min(states.Count - 1, at + 1);
                var now = Now(f);
                Assert.True(states[at].Records.SameAs(now.Records),
                    $"after '{token}' the records are not those of step {at}:\n{states[at].Records.ToLines()}---\n{now.Records.ToLines()}");
                Assert.Null(PortraitPixels.FirstDifference(states[at].Pixels, now.Pixels, f.Host.Width));
                continue;
            }
            Edit(f, token, states.Count);
            states.RemoveRange(at + 1, states.Count - at - 1);
            states.Add(Now(f));
            at = states.Count - 1;
            Assert.Equal(floor + at, history.Position);
        }
    }

    [Fact]
    public void AStepCostsItsRecordsAndTheOldestGoPastTheCapacity()
    {
        using var f = new ProfilesFixture().OpenSaveTab();
        var history = PortraitHistory.Instance!;
        for (int i = 0; i < PortraitHistory.Capacity + 20; i++)
        {
            f.Face.hair.Color = Color.FromBytes((byte)(i % 256), (byte)(i / 256), 7);
            PortraitHistory.Keep();
        }
        Assert.Equal(PortraitHistory.Capacity, history.Count);
        // A step is a few KB of record text, not a picture.
        Assert.InRange(history.ByteSize / history.Count, 200, 8 * 1024);
        for (int i = 0; i < 100; i++) Assert.True(history.Undo(), $"undo {i + 1} of 100");
        Assert.Equal((PortraitHistory.Capacity + 19 - 100) % 256, Color.ToByte(f.Face.hair.Color.R));
    }

    [Fact]
    public void KeysWaitWhileAnItemPanelIsOpenAndTheButtonsFollowTheSteps()
    {
        using var f = new ProfilesFixture().OpenSaveTab();
        f.Dm.callSwitch();
        Assert.True(f.Host.WaitUntil(() => f.Dm.PickerGroup != null, 3), "the adjustment panel was not bound");
        var history = PortraitHistory.Instance!;
        var buttons = f.Dm.View.Find("history")!.GetComponent<Kyto.Editor.HistoryButtons>()!;
        f.Host.Step();
        Assert.False(buttons.undo!.Interactable);
        Edit(f, "recolour", 0);
        f.Host.Step();
        Assert.True(buttons.undo.Interactable);
        Assert.False(buttons.redo!.Interactable);

        // An open panel owns Ctrl+Z: its cancel takes the edit back, not the history.
        f.Dm.PickerGroup!.Alpha = 1;
        f.Host.Engine.Key(KeyCode.Undo);
        f.Host.Step();
        Assert.Equal(Color.FromBytes(30, 160, 90), Color.FromBytes(Color.ToByte(f.Face.hair.Color.R), Color.ToByte(f.Face.hair.Color.G), Color.ToByte(f.Face.hair.Color.B)));
        f.Dm.PickerGroup.Alpha = 0;

        buttons.undo.OnClick.Invoke();
        f.Host.Step();
        Assert.NotEqual(160, Color.ToByte(f.Face.hair.Color.G));
        Assert.True(buttons.redo.Interactable);
        Assert.True(history.CanRedo);
    }
}
