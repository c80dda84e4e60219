using System.Numerics;
using Kyto.Platform.Ui;

namespace Kyto.Portrait;

/// <summary>
/// The head-turn geometry of the live face: where each feature sits and how it turns for a
/// look-at point, and the easing the look-at point moves with.
/// </summary>
public static class FaceMotion
{
    /// <summary>Progress of a movement at elapsed time <paramref name="t"/> of <paramref name="d"/> seconds: a smooth start and stop.</summary>
    public static float Ease(float t, float d)
    {
        float s = d > 0 ? t / d : 1f;
        return Math.Clamp(s * s * (3 - 2 * s), 0f, 1f);
    }

    /// <summary>The look-at point at elapsed time <paramref name="t"/> of a move from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Vector2 Between(Vector2 from, Vector2 to, float t, float d) => from + (to - from) * Ease(t, d);

    /// <summary>
    /// Poses the face for a look at <paramref name="towards"/> on a screen of
    /// <paramref name="width"/> × <paramref name="height"/> pixels (origin bottom-left).
    /// A screen-centre look gives the face view's own resting pose.
    /// </summary>
    public static void Pose(FaceManager face, Vector2 towards, View? teeth, float width, float height)
    {
        float x = towards.X, y = towards.Y;
        float W = Math.Max(1f, width), H = Math.Max(1f, height);
        float Lx(float a, float b) => KytoUtils.turnRatio(x, W, a, b);
        float Ly(float a, float b) => KytoUtils.turnRatio(y, H, a, b);

        if (face.hair?.View is { } hair)
            hair.AnchoredPosition = new Vector2(Lx(12f, -12f), Ly(1060.59f, 1010.59f));
        if (face.bangs?.View is { } bangs)
            bangs.LocalEulerAngles = new Vector3(Ly(9.94f, 0f), 0, 0);
        if (face.skin[1]?.View is { } head)
            head.LocalEulerAngles = new Vector3(Ly(10f, 0f), 0, Lx(-0.95f, 0.95f));

        float whitesY = Ly(face.VertEye - 85.5f, face.VertEye - 72.5f);
        float whitesTilt = Ly(0f, 15f);
        float irisY = Ly(3.8f, 18.6f);
        float irisTurn = Lx(-18.6f, 18.6f);
        float browY = Ly(face.VertEB + 95.5f, face.VertEB + 110.6f);

        if (At(face.rightE, 0) is { } whitesR)
        {
            whitesR.AnchoredPosition = new Vector2(Lx(face.HorzEye + 169.54f, face.HorzEye + 175.54f), whitesY);
            whitesR.LocalEulerAngles = new Vector3(whitesTilt, Lx(-15f, 15f), 0);
        }
        if (At(face.rightE, 1) is { } irisR)
        {
            irisR.AnchoredPosition = new Vector2(Lx(-24.1f, 10.8f), irisY);
            irisR.LocalEulerAngles = new Vector3(0, irisTurn, 0);
        }
        if (At(face.rightE, 2) is { } browR)
            browR.AnchoredPosition = new Vector2(browR.AnchoredPosition.X, browY);

        // The left eye is the right one mirrored: same heights and tilts, x running the other way.
        if (At(face.leftE, 0) is { } whitesL)
        {
            whitesL.AnchoredPosition = new Vector2(Lx(-180.1f - face.HorzEye, -174.1f - face.HorzEye), whitesY);
            whitesL.LocalEulerAngles = new Vector3(whitesTilt, Lx(195f, 165f), 0);
        }
        if (At(face.leftE, 1) is { } irisL)
        {
            irisL.AnchoredPosition = new Vector2(Lx(10.8f, -24.1f), irisY);
            irisL.LocalEulerAngles = new Vector3(0, irisTurn, 0);
        }
        if (At(face.leftE, 2) is { } browL)
            browL.AnchoredPosition = new Vector2(browL.AnchoredPosition.X, browY);

        if (teeth != null)
        {
            teeth.AnchoredPosition = new Vector2(Lx(-5f, 5f), Ly(face.VertLip - 360.5f, face.VertLip - 340.5f));
            teeth.LocalEulerAngles = new Vector3(Ly(18f, 0f), Lx(-15f, 15f), 0);
        }
        if (face.skin[0]?.View is { } nose)
        {
            nose.AnchoredPosition = new Vector2(Lx(-7.68f, 7.68f), Ly(face.VertNose - 196f, face.VertNose - 182f));
            nose.LocalEulerAngles = new Vector3(Ly(0f, 16.9f), Lx(5f, -5f), 0);
        }
    }

    // A layer the face view lacks is logged once when the layers are bound; the rest of the face still moves.
    private static View? At(List<Image> eye, int index) => index < eye.Count ? eye[index]?.View : null;
}
