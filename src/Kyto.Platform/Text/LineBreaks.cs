namespace Kyto.Platform.Text;

/// <summary>
/// Where a wrapped line may start: after spaces, after a hyphen inside a word, and between the
/// characters of scripts written without spaces (Chinese, Japanese, Korean syllables, Thai), never
/// inside a grapheme or before closing punctuation.
/// </summary>
internal static class LineBreaks
{
    public static bool[] Opportunities(string text, bool[] caretStop)
    {
        var result = new bool[text.Length + 1];
        int previous = -1;
        for (int i = 0; i < text.Length; i++)
        {
            if (!caretStop[i])
                continue;
            if (previous >= 0)
                result[i] = CanBreakBetween(text, previous, i);
            previous = i;
        }
        return result;
    }

    static bool CanBreakBetween(string text, int before, int at)
    {
        char a = LastOf(text, before, at), b = text[at];
        if (IsBreakingSpace(b))
            return false;
        if (IsBreakingSpace(a) || a == '\u200B')
            return true;
        if (a is '-' or '\u2010' && char.IsLetter(b) && before > 0 && char.IsLetter(text[before - 1]))
            return true;
        if (IsClosing(b) || IsOpening(a))
            return false;
        // Thai vowels written before their consonant, or after it as letters, belong to that syllable.
        if (a is >= '\u0E40' and <= '\u0E44' || b is '\u0E30' or '\u0E32' or '\u0E33' or '\u0E45')
            return false;
        if (IsNoSpaceScript(a) || IsNoSpaceScript(b))
            return true;
        return false;
    }

    // The last code unit of the grapheme that starts at 'start' (the one before 'next').
    static char LastOf(string text, int start, int next)
    {
        for (int i = next - 1; i > start; i--)
            if (!char.IsLowSurrogate(text[i]) && !IsMark(text[i]))
                return text[i];
        return text[start];
    }

    static bool IsMark(char c) => char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark
        or System.Globalization.UnicodeCategory.SpacingCombiningMark or System.Globalization.UnicodeCategory.EnclosingMark;

    static bool IsBreakingSpace(char c) => c is ' ' or '\t' or '\u1680' or (>= '\u2000' and <= '\u2006') or (>= '\u2008' and <= '\u200A')
        or '\u205F' or '\u3000';

    static bool IsNoSpaceScript(char c) =>
        c is >= '\u0E00' and <= '\u0E7F'          // Thai
        or >= '\u0E80' and <= '\u0EFF'            // Lao
        or >= '\u1780' and <= '\u17FF'            // Khmer
        or >= '\u1000' and <= '\u109F'            // Myanmar
        or >= '\u2E80' and <= '\u2FFF'            // CJK radicals
        or >= '\u3000' and <= '\u30FF'            // CJK punctuation, kana
        or >= '\u3100' and <= '\u31FF'
        or >= '\u3400' and <= '\u4DBF'
        or >= '\u4E00' and <= '\u9FFF'
        or >= '\uAC00' and <= '\uD7AF'            // Hangul syllables
        or >= '\uF900' and <= '\uFAFF'
        or >= '\uFF00' and <= '\uFFEF'            // full-width forms
        or '\uFFFC'                               // inline sprite
        || char.IsHighSurrogate(c);               // supplementary ideographs and emoji

    static bool IsClosing(char c) => c is ')' or ']' or '}' or ',' or '.' or '!' or '?' or ':' or ';' or '%'
        or '\u3001' or '\u3002' or '\uFF0C' or '\uFF0E' or '\uFF09' or '\u300D' or '\u300F' or '\u3011' or '\u3015'
        or '\uFF01' or '\uFF1F' or '\uFF1A' or '\uFF1B' or '\u30FC' or '\u3005' or '\u309D' or '\u309E' or '\u30FD' or '\u30FE'
        or '\u3041' or '\u3043' or '\u3045' or '\u3047' or '\u3049' or '\u3063' or '\u3083' or '\u3085' or '\u3087'
        or '\u30A1' or '\u30A3' or '\u30A5' or '\u30A7' or '\u30A9' or '\u30C3' or '\u30E3' or '\u30E5' or '\u30E7'
        or '\u0E46';                              // Thai repetition mark stays with its word

    static bool IsOpening(char c) => c is '(' or '[' or '{' or '\uFF08' or '\u300C' or '\u300E' or '\u3010' or '\u3014';
}
