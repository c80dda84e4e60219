using System.Globalization;
using Kyto.Platform.Rendering;
using Kyto.Platform.Ui;

namespace Kyto.Storage;

/// <summary>
/// A label under a text field that shows how much of the field's character limit is used
/// ("34/40") once the text nears the limit, in the warning colour when it is reached, so the
/// field never stops taking characters without saying why. Sits on a child view of the field.
/// </summary>
public sealed class LimitCounter : Behaviour
{
    /// <summary>The part of the limit from which the count shows.</summary>
    public const float ShowFrom = 0.75f;
    public static readonly Color Calm = new(0.54f, 0.5f, 0.53f, 1f);
    public static readonly Color Reached = new(0.91f, 0.44f, 0.49f, 1f);

    private TextField? field;
    private Label? label;
    private string? counted;

    protected override void Awake()
    {
        field = View.Parent?.GetComponent<TextField>();
        label = View.GetComponent<Label>();
    }

    protected override void Update() => Refresh();

    /// <summary>Brings the count up to date with the field's text.</summary>
    public void Refresh()
    {
        if (field == null || label == null || field.Text == counted) return;
        counted = field.Text;
        int limit = field.CharacterLimit;
        int used = new StringInfo(counted).LengthInTextElements;
        bool shown = limit > 0 && used >= (int)MathF.Ceiling(limit * ShowFrom);
        label.Text = shown ? used.ToString(CultureInfo.InvariantCulture) + "/" + limit.ToString(CultureInfo.InvariantCulture) : "";
        label.Color = used >= limit ? Reached : Calm;
    }
}
