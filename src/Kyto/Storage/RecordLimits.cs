using System.Numerics;
using Kyto.Platform.Ui;
using static Kyto.Storage.RecordText;

namespace Kyto.Storage;

/// <summary>
/// The ranges a stored size, offset, angle or effect setting is held to when a profile is loaded.
/// Stored text may be damaged or hostile; a size of 50 000 would otherwise be drawn (and
/// rasterised) as asked. The ranges are wide: every value the editor's sliders and the randomizer
/// can give lies well inside, so those load unchanged. Numbers that do not parse or are not finite
/// never get here: they keep the current value.
/// </summary>
public static class RecordLimits
{
    /// <summary>A size is at most this many times the picture's own (or <see cref="SizeFloor"/>, for small pictures).</summary>
    public const float SizeMultiple = 4f;
    public const float SizeFloor = 256f;
    /// <summary>Offsets stay within one reference canvas height of where the feature rests.</summary>
    public const float MaxOffset = 1920f;
    public const float MaxAngle = 360f;
    /// <summary>The bloom's reach; its slider gives 1 to 7.</summary>
    public const float MaxBloomRadius = 8f;

    /// <summary>A length of a picture whose own length is <paramref name="native"/>: 0 up to a small multiple of it.</summary>
    public static float Length(float v, float native) => Math.Clamp(v, 0f, SizeMultiple * MathF.Max(native, SizeFloor));

    public static Vector2 Size(Vector2 v, Vector2 native) => new(Length(v.X, native.X), Length(v.Y, native.Y));

    public static float Offset(float v) => Math.Clamp(v, -MaxOffset, MaxOffset);

    public static float Angle(float v) => Math.Clamp(v, -MaxAngle, MaxAngle);

    /// <summary>Opacities and strengths of effects: 0..1.</summary>
    public static float Unit(float v) => Math.Clamp(v, 0f, 1f);

    public static float BloomRadius(float v) => Math.Clamp(v, 0f, MaxBloomRadius);

    /// <summary>The picture's own size on an element, or the element's size when it shows none.</summary>
    public static Vector2 NativeOf(Image? element) =>
        element?.Sprite is { Width: > 0, Height: > 0 } s ? s.NativeSize : element?.View.RectSize ?? Vector2.Zero;

    /// <summary>Piece <paramref name="i"/> as an offset, or <paramref name="fallback"/>.</summary>
    public static float OffsetAt(IReadOnlyList<string> pieces, int i, float fallback) => Offset(Float(pieces, i, fallback));

    /// <summary>Piece <paramref name="i"/> as an angle, or <paramref name="fallback"/>.</summary>
    public static float AngleAt(IReadOnlyList<string> pieces, int i, float fallback) => Angle(Float(pieces, i, fallback));

    /// <summary>Piece <paramref name="i"/> as a 0..1 setting, or <paramref name="fallback"/>.</summary>
    public static float UnitAt(IReadOnlyList<string> pieces, int i, float fallback) => Unit(Float(pieces, i, fallback));
}
