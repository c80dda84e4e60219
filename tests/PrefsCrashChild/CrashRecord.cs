// The values the kill test expects for save i; compiled into the test project as well.
internal static class CrashRecord
{
    public static float FloatOf(int i) => i / 7f;

    // Long enough that a few hundred saves pass a WAL checkpoint.
    public static string TextOf(int i) => $"save {i}: \"quoted\" 'single'\nline two 😀 " + new string('x', 600);
}
