using Kyto.Platform.Headless;
using Kyto.Platform.Prefs;
using Kyto.Platform.Rendering;
using Kyto.Platform.Resources;
using Kyto.Platform.Ui;
using Kyto.Portrait;
using Kyto.Shell;

namespace Kyto.Tests.Portrait;

/// <summary>A freshly booted app with its face view: the portrait as the user first sees it.</summary>
public sealed class PortraitFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public FaceManager Face { get; }
    public ResourcesManager Res { get; }
    public View Root => Face.View;

    public PortraitFixture()
    {
        PreferenceStore.Shared = PreferenceStore.OpenInMemory();
        Host = new HeadlessHost(540, 960);
        KytoApp.Boot(Host.Engine, openStore: false);
        Host.Step();
        var root = Host.Engine.Stage.Roots.First(r => r.GetComponent<FaceManager>() != null);
        Face = root.GetComponent<FaceManager>()!;
        Res = root.GetComponent<ResourcesManager>()!;
        FaceManager.Instance = Face;
        Res.LoadAll();
    }

    /// <summary>A picture with a given name, for kinds whose pictures are downloads.</summary>
    public static Sprite Picture(string name, float w = 64, float h = 48)
    {
        var white = ResourceLibrary.Current.WhiteTexture;
        return new Sprite(name, w, h, white.Source);
    }

    /// <summary>A built-in picture of the kind, or a stand-in with the kind's key when the artwork lacks one.</summary>
    public Sprite PictureOf(itemType it) => Res.getSprite(it, "") ?? Picture(it.Key() + "test");

    public void Dispose()
    {
        FaceManager.Instance = null;
        Host.Dispose();
    }
}
