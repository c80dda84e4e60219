/*
 * Plays a text script of user actions on a HeadlessHost, driving the app without a window. Run
 * goes line by line: Split cuts a line into a command and its arguments, Expect checks their
 * count, Num, Seconds and Resolve turn them into values, and then the host is called. Lines
 * execute as they are read, with no check of the whole script first, so a ScriptException leaves
 * the effects of earlier lines in place. The host carries its clock, window size and picker
 * answers from one line to the next, so the order of lines matters.
 */
using System.Globalization;
using Kyto.Platform.Ui;

namespace Kyto.Platform.Headless;

/// <summary>A script line that could not be understood or run.</summary>
public sealed class ScriptException(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// Runs a small input script against a headless host, one command per line:
/// <c>tap X Y</c>, <c>doubletap X Y</c>, <c>drag X1 Y1 X2 Y2 SECONDS</c>, <c>wait SECONDS</c>,
/// <c>key NAME</c>, <c>text "…"</c>, <c>pick PATH</c> / <c>pick none</c>, <c>drop PATH</c> (a file dropped
/// onto the window), <c>screenshot FILE.png</c>, <c>hover X Y</c> (the mouse rests there),
/// <c>wheel X Y NOTCHES</c> (up is positive), <c>resize W H</c>.
/// Coordinates are window pixels from the top-left. '#' starts a comment.
/// </summary>
public sealed class HeadlessScript
{
    /// <summary>No script may run longer than this much frame time, so a script never hangs.</summary>
    public const double MaxWaitSeconds = 600;

    private readonly HeadlessHost host;
    private readonly string baseDirectory;

    /// <summary>
    /// Resolved paths in the order they were written, added only after a write succeeds. The list
    /// grows over repeated calls of Run.
    /// </summary>
    public List<string> Screenshots { get; } = new();

    public HeadlessScript(HeadlessHost host, string baseDirectory)
    {
        this.host = host;
        this.baseDirectory = baseDirectory;
    }

    public void Run(string text)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        // Shared by wait and drag through Seconds; it starts at zero in each Run.
        double waited = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            // A quit request (a signal) ends the script where it is.
            if (host.Engine.QuitRequested) return;
            int n = i + 1;
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var (cmd, args) = Split(line, n);
            switch (cmd)
            {
                case "tap":
                    Expect(args, 2, n, "tap X Y");
                    host.Tap(Num(args[0], n), Num(args[1], n));
                    break;
                case "doubletap":
                    Expect(args, 2, n, "doubletap X Y");
                    host.DoubleTap(Num(args[0], n), Num(args[1], n));
                    break;
                case "drag":
                    Expect(args, 5, n, "drag X1 Y1 X2 Y2 SECONDS");
                    var seconds = Seconds(args[4], n, ref waited);
                    host.Drag(Num(args[0], n), Num(args[1], n), Num(args[2], n), Num(args[3], n), seconds);
                    break;
                case "wait":
                    Expect(args, 1, n, "wait SECONDS");
                    host.Wait(Seconds(args[0], n, ref waited));
                    break;
                case "hover":
                    Expect(args, 2, n, "hover X Y");
                    host.Hover(Num(args[0], n), Num(args[1], n));
                    break;
                case "wheel":
                    Expect(args, 3, n, "wheel X Y NOTCHES");
                    host.Wheel(Num(args[0], n), Num(args[1], n), Num(args[2], n));
                    break;
                case "resize":
                    Expect(args, 2, n, "resize WIDTH HEIGHT");
                    float w = Num(args[0], n), h = Num(args[1], n);
                    // Num has already ruled out NaN and infinity, so after this check the casts to
                    // int are exact.
                    if (w < 1 || h < 1 || w > 8192 || h > 8192 || w != MathF.Floor(w) || h != MathF.Floor(h))
                        throw new ScriptException(n, "a window size is two whole numbers from 1 to 8192");
                    host.Resize((int)w, (int)h);
                    host.Step();
                    break;
                case "key":
                    Expect(args, 1, n, "key NAME");
                    // Unknown is refused even though it parses, as it is a real member of the
                    // enum.
                    if (!Enum.TryParse<KeyCode>(args[0], ignoreCase: true, out var key) || key == KeyCode.Unknown)
                        throw new ScriptException(n, $"unknown key '{args[0]}' (known: {string.Join(", ", Enum.GetNames<KeyCode>().Skip(1))})");
                    // The engine only queues the key; the Step that follows runs the frame that
                    // delivers it. Text and drop work the same way.
                    host.Engine.Key(key);
                    host.Step();
                    break;
                case "text":
                    Expect(args, 1, n, "text \"…\"");
                    host.Engine.Text(args[0]);
                    host.Step();
                    break;
                case "pick":
                    Expect(args, 1, n, "pick PATH | pick none");
                    // No frame runs here. The answer goes to a waiting request or is kept for the
                    // next one, and the app gets it during frames run by later lines. A file
                    // really called none can be given as ./none.
                    host.AnswerPicker(args[0] == "none" ? null : Resolve(args[0]));
                    break;
                case "drop":
                    Expect(args, 1, n, "drop PATH");
                    host.Engine.FileDrop(Resolve(args[0]));
                    host.Step();
                    break;
                case "screenshot":
                    Expect(args, 1, n, "screenshot FILE.png");
                    if (!args[0].EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new ScriptException(n, "screenshots are PNG files: give a name ending in .png");
                    var path = Resolve(args[0]);
                    // Draws the scene first if it is stale, but runs no frame, so the clock stands
                    // still.
                    try { host.Screenshot(path); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        throw new ScriptException(n, $"cannot write '{path}': {e.Message}");
                    }
                    Screenshots.Add(path);
                    break;
                default:
                    throw new ScriptException(n, $"unknown command '{cmd}'");
            }
        }
    }

    private string Resolve(string path) => Path.IsPathRooted(path) ? path : Path.Combine(baseDirectory, path);

    /// <summary>
    /// Needs a trimmed, non-empty line, or parts[0] would not exist. For example, Text "Hi all"
    /// gives the command text and the single argument Hi all; arguments keep their case.
    /// </summary>
    private static (string, List<string>) Split(string line, int n)
    {
        var parts = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            if (char.IsWhiteSpace(line[i])) { i++; continue; }
            // A quote opens a quoted part only where a part begins; inside a bare word it is an
            // ordinary character. An empty pair of quotes still counts as one argument.
            if (line[i] == '"')
            {
                var sb = new System.Text.StringBuilder();
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char c = line[i++];
                    // Backslash and n make a line break; any other escaped character stands for
                    // itself, so a backslash in a quoted path must be doubled. Bare words have no
                    // escapes.
                    if (c == '\\' && i < line.Length) { char e = line[i++]; sb.Append(e == 'n' ? '\n' : e); continue; }
                    if (c == '"') { closed = true; break; }
                    sb.Append(c);
                }
                if (!closed) throw new ScriptException(n, "a quoted text is not closed");
                parts.Add(sb.ToString());
                continue;
            }
            int start = i;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
            parts.Add(line[start..i]);
        }
        var cmd = parts[0].ToLowerInvariant();
        parts.RemoveAt(0);
        return (cmd, parts);
    }

    private static void Expect(List<string> args, int count, int n, string usage)
    {
        if (args.Count != count) throw new ScriptException(n, $"expected: {usage}");
    }

    /// <summary>
    /// The invariant culture makes 0.5 parse alike under every system locale. The finite check
    /// turns away NaN and infinity, which TryParse can accept.
    /// </summary>
    private static float Num(string s, int n) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw new ScriptException(n, $"'{s}' is not a number");

    /// <summary>
    /// Adds to the total before the host runs anything: after wait 400, a wait 300 throws at 700
    /// without starting. Exactly 600 still passes.
    /// </summary>
    private static double Seconds(string s, int n, ref double total)
    {
        var v = Num(s, n);
        if (v < 0) throw new ScriptException(n, "seconds cannot be negative");
        total += v;
        if (total > MaxWaitSeconds) throw new ScriptException(n, $"the script waits more than {MaxWaitSeconds} s in all");
        return v;
    }
}
