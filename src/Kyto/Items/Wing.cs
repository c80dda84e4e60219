/*
 * Swings the view by running currTime up and down between 0 and 3.5 and easing it into a z angle,
 * with x set to 0 and y kept.
 */
using System.Numerics;
using Kyto.Platform.Loop;
using Kyto.Platform.Ui;

namespace Kyto.Items;

/// <summary>Flaps its view about z between −5° and <see cref="upperLimit"/>, 3.5 s each way.</summary>
public sealed class Wing : Behaviour
{
    public float currTime;
    public bool down;
    public float upperLimit = 1f;

    protected override void Update()
    {
        float t = currTime / 3.5f;
        // Smoothstep: at 0.875 s, t is 0.25 and s is 0.15625, so z is -5 + 6 * 0.15625 = -4.0625
        // with the default limit.
        float s = Math.Clamp(t * t * (3 - 2 * t), 0f, 1f);
        var e = View.LocalEulerAngles;
        View.LocalEulerAngles = new Vector3(0, e.Y, -5 + (upperLimit + 5) * s);
        if (currTime >= 3.5f || currTime < 0) down = !down;
        float dt = FrameLoop.Current.Time.DeltaTime;
        currTime += down ? -dt : dt;
    }
}
