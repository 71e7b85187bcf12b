namespace Caremont.Runtime.UI;

public enum RichTextRunKind { Text, Sprite }

/// <summary>A piece of a rich text: plain text, or the index of an inline sprite.</summary>
public readonly record struct RichTextRun(RichTextRunKind Kind, string Text, int SpriteIndex)
{
    public static RichTextRun Plain(string text) => new(RichTextRunKind.Text, text, -1);
    public static RichTextRun Sprite(int index) => new(RichTextRunKind.Sprite, "", index);
    public override string ToString() => Kind == RichTextRunKind.Sprite ? $"[sprite {SpriteIndex}]" : Text;
}

/// <summary>
/// Splits texts carrying inline sprite tags ("&lt;sprite=0&gt; 1.5K") into
/// text and sprite runs. Other tags of the form &lt;name&gt;, &lt;name=value&gt;
/// or &lt;/name&gt; are dropped; a '&lt;' that does not open a well-formed
/// tag is kept as text, so nothing a player typed is lost.
/// </summary>
public static class RichText
{
    private const int MaxTagLength = 64;

    public static List<RichTextRun> Parse(string? text)
    {
        var runs = new List<RichTextRun>();
        Parse(text, runs);
        return runs;
    }

    /// <summary>Appends the runs of <paramref name="text"/> to <paramref name="into"/>; adjacent text is merged.</summary>
    public static void Parse(string? text, List<RichTextRun> into)
    {
        if (string.IsNullOrEmpty(text)) return;
        var plain = new System.Text.StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '<' && TryReadTag(text, i, out var end, out var sprite))
            {
                if (sprite >= 0)
                {
                    Flush(plain, into);
                    into.Add(RichTextRun.Sprite(sprite));
                }
                i = end + 1;
                continue;
            }
            plain.Append(ch);
            i++;
        }
        Flush(plain, into);
    }

    /// <summary>The text with every tag removed and sprites dropped (for measuring or logs).</summary>
    public static string StripTags(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var run in Parse(text))
            if (run.Kind == RichTextRunKind.Text) sb.Append(run.Text);
        return sb.ToString();
    }

    private static void Flush(System.Text.StringBuilder plain, List<RichTextRun> into)
    {
        if (plain.Length == 0) return;
        into.Add(RichTextRun.Plain(plain.ToString()));
        plain.Clear();
    }

    /// <summary>A tag is '&lt;', an optional '/', a letter-led name, an optional =value, then '&gt;', with no nested '&lt;'.</summary>
    private static bool TryReadTag(string text, int start, out int end, out int sprite)
    {
        end = -1;
        sprite = -1;
        var limit = Math.Min(text.Length, start + MaxTagLength);
        var close = -1;
        for (var j = start + 1; j < limit; j++)
        {
            if (text[j] == '<') return false;
            if (text[j] == '>') { close = j; break; }
        }
        if (close < 0) return false;
        var body = text.AsSpan(start + 1, close - start - 1);
        if (body.Length > 0 && body[0] == '/') body = body[1..];
        if (body.Length == 0 || !char.IsAsciiLetter(body[0])) return false;
        var eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return false;
        end = close;
        if (eq >= 0 && name.Equals("sprite", StringComparison.OrdinalIgnoreCase))
        {
            var value = body[(eq + 1)..].Trim().Trim('"');
            // An unreadable index drops the tag rather than showing markup.
            if (int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index))
                sprite = index;
        }
        return true;
    }
}
