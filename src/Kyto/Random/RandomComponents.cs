using Kyto.Platform.Text;
using Kyto.Platform.Ui;
using Kyto.Shell;

namespace Kyto.Random;

/// <summary>Makes the randomize tab's components nameable from view definitions.</summary>
public static class RandomComponents
{
    /// <summary>Digits of the longest seed (a non-negative 32-bit number).</summary>
    public const int SeedDigits = 10;

    public static void Register()
    {
        AppComponents.Register(nameof(randomize), () => new randomize());
        AppComponents.Register(nameof(RandomOptions), () => new RandomOptions());
        AppComponents.Register("SeedField", () => new TextField
        {
            Color = Storage.StorageComponents.FieldInk,
            FontSize = 44,
            Padding = 20,
            CharacterLimit = SeedDigits,
            Alignment = TextAlignment.Center,
        });
    }
}
