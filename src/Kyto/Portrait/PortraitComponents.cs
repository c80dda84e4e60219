using Kyto.Shell;

namespace Kyto.Portrait;

/// <summary>Makes the portrait's components nameable from view definitions.</summary>
public static class PortraitComponents
{
    public static void Register()
    {
        AppComponents.Register(nameof(FaceManager), () => new FaceManager());
        AppComponents.Register(nameof(ResourcesManager), () => new ResourcesManager());
    }
}
