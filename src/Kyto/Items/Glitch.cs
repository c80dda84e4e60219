using System.Numerics;
using Kyto.Platform.Rendering;

namespace Kyto.Items;

/// <summary>
/// The glitch pass on the portrait camera: scan-line jitter, vertical jump, shake and colour drift.
/// Every effect of it moves whole rows, so the pass is drawn as shifted copies of the frame's rows.
/// </summary>
public sealed class Glitch : CameraEffect
{
    public override string Key => "GX";
    public override int Order => 50;

    /// <summary>Speed of the colour-drift phase; the layout's value keeps the drift moving.</summary>
    public float time = 2f;
    public float _scanLineJitter;
    public float _verticalJump;
    public float _horizontalShake;
    public float _colorDrift;
    public Material? _material;
    public float _verticalJumpTime;

    public float scanLineJitter { get => _scanLineJitter; set => _scanLineJitter = value; }
    public float verticalJump { get => _verticalJump; set => _verticalJump = value; }
    public float horizontalShake { get => _horizontalShake; set => _horizontalShake = value; }
    public float colorDrift { get => _colorDrift; set => _colorDrift = value; }

    public override Material? PassMaterial => _material ??= MakeMaterial("Glitch");

    public override void BeforeFrame(float deltaTime, float appTime)
    {
        var m = PassMaterial;
        if (m == null) return;
        _verticalJumpTime += deltaTime * _verticalJump * 11.3f;
        float jitter = _scanLineJitter;
        m.SetVector("_ScanLineJitter", new Vector4(jitter * jitter * jitter * 0.05f + 0.002f, Math.Clamp(1f - 1.2f * jitter, 0f, 1f), 0, 0));
        m.SetVector("_VerticalJump", new Vector4(_verticalJump, _verticalJumpTime, 0, 0));
        m.SetFloat("_HorizontalShake", _horizontalShake * 0.2f);
        m.SetVector("_ColorDrift", new Vector4(_colorDrift * 0.04f, appTime * time, 0, 0));
        m.Rows ??= new RowShifts();
        m.Rows.Set(Bands(m, appTime));
    }

    /// <summary>Scan lines across the height: two pixels high at 540 x 960, so the tear reads as scan lines at any size.</summary>
    public const int ScanLines = 480;

    private readonly List<RowShifts.Band> bands = new(ScanLines + 1);

    /// <summary>The frame's rows as the material's values move them at <paramref name="appTime"/>.</summary>
    private List<RowShifts.Band> Bands(Material m, float appTime)
    {
        var jitter = m.GetVector("_ScanLineJitter");
        var jump = m.GetVector("_VerticalJump");
        var drift = m.GetVector("_ColorDrift");
        // The tear changes 24 times a second.
        float frame = MathF.Floor(appTime * 24f);
        float shake = (Noise(frame, 2) - 0.5f) * m.GetFloat("_HorizontalShake");
        // The jump rolls the picture up by a share of its height; rows past the roll come from the top again.
        float roll = jump.Y - MathF.Floor(jump.Y), rollAt = 1f - roll;
        bands.Clear();
        for (int i = 0; i < ScanLines; i++)
        {
            float top = i / (float)ScanLines, bottom = (i + 1) / (float)ScanLines;
            float tear = Noise(top, frame) * 2f - 1f;
            tear = MathF.Abs(tear) >= jitter.Y ? tear * jitter.X : 0f;
            float fromX = tear + shake;
            if (jump.X > 0 && top < rollAt && rollAt < bottom)
            {
                Add(top, rollAt, fromX);
                Add(rollAt, bottom, fromX);
            }
            else Add(top, bottom, fromX);
        }
        return bands;

        void Add(float top, float bottom, float fromX)
        {
            float middle = (top + bottom) / 2;
            float fromY = jump.X * (middle < rollAt ? roll : roll - 1f);
            // Green drifts apart from red and blue along a slow wave down the frame.
            float apart = MathF.Sin(middle + fromY + drift.Y) * drift.X;
            bands.Add(new RowShifts.Band(top, bottom, fromX, fromX + apart, fromY));
        }
    }

    /// <summary>A repeatable random value in 0..1 for a pair of numbers.</summary>
    private static float Noise(double x, double y)
    {
        double v = Math.Sin(x * 12.9898 + y * 78.233) * 43758.5453;
        return (float)(v - Math.Floor(v));
    }
}
