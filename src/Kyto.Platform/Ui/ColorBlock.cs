using Kyto.Platform.Rendering;

namespace Kyto.Platform.Ui;

/// <summary>
/// The tints a selectable lays over its target graphic in each state. The drawn colour is the
/// graphic's own colour × the state's colour × <see cref="ColorMultiplier"/>.
/// </summary>
public record struct ColorBlock(
    Color Normal,
    Color Highlighted,
    Color Pressed,
    Color Selected,
    Color Disabled,
    float ColorMultiplier,
    float FadeDuration)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        Color.FromBytes(245, 245, 245),
        Color.FromBytes(200, 200, 200),
        Color.FromBytes(245, 245, 245),
        Color.FromBytes(200, 200, 200, 128),
        1f,
        0.1f);

    public readonly Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }
