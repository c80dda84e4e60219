namespace Kyto.Shell;

/// <summary>Names of the parts of the notice and confirm views (views/parts/notice.json, confirm.json).</summary>
public static class NoticeParts
{
    public const string Message = "message";
    public const string Ok = "ok";
    /// <summary>A button's caption.</summary>
    public const string Label = "label";
}
