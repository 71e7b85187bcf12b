using System.Text;

namespace _Game.Scripts.Data;

/// <summary>The rule for a name the player types: it shows on the leaderboard.</summary>
public static class PlayerName
{
    public const int MaxLength = 20;

    /// <summary>
    /// The name as it is saved: control and formatting characters dropped, spaces trimmed and
    /// runs of them made one, at most <see cref="MaxLength"/> characters (a surrogate pair is
    /// never split); null when nothing is left.
    /// </summary>
    public static string? Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var sb = new StringBuilder(text.Length);
        var space = false;
        foreach (var ch in text)
        {
            var cat = char.GetUnicodeCategory(ch);
            if (char.IsControl(ch) || cat is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.LineSeparator
                    or System.Globalization.UnicodeCategory.ParagraphSeparator)
                continue;
            if (char.IsWhiteSpace(ch))
            {
                space = sb.Length > 0;
                continue;
            }
            if (space) sb.Append(' ');
            space = false;
            sb.Append(ch);
        }
        if (sb.Length == 0) return null;
        if (sb.Length > MaxLength)
        {
            var cut = MaxLength;
            if (char.IsHighSurrogate(sb[cut - 1])) cut--;
            sb.Length = cut;
        }
        var name = sb.ToString().TrimEnd();
        return name.Length == 0 ? null : name;
    }
}
