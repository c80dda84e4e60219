using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;

namespace Kyto.editor;

/// <summary>The hearts that float up with the hearts item: the emitter settings of the "hartic" view.</summary>
public sealed class HartIc : Component
{
    public const string ViewName = "hartic";

    public float startLifetime = 3f;
    public int maxParticles = 8;
    public Vector2Range startSpeed = new(0.1f, 0.4f);
    public Vector2Range startSize = new(0.3f, 0.9f);
    public Vector2Range startRotation = new(-0.45f, 0.45f);
    public float rateOverTime = 3f;
    public float shapeRadius = 2.473689f;
    public bool sizeOverLifetime = true;
    public Color startColorOne = Color.White;
    public Color startColorTwo = Color.White.WithAlpha(0.2f);
    public Sprite? texture;
    public Material? material;
}

/// <summary>A random value between two constants, as listed.</summary>
public readonly record struct Vector2Range(float First, float Second);
