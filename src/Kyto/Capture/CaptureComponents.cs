using Kyto.Shell;

namespace Kyto.Capture;

/// <summary>Makes the camera tab nameable from view definitions.</summary>
public static class CaptureComponents
{
    public static void Register()
    {
        AppComponents.Register(nameof(CamSaverHelper), () => new CamSaverHelper());
        AppComponents.Register(nameof(CaptureOptions), () => new CaptureOptions());
    }
}
