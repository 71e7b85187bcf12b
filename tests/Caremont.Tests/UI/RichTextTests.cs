/*
 * Checks how RichText.Parse cuts marked-up text into text and sprite runs, and how StripTags
 * reduces such markup to plain text.
 */
using Caremont.Runtime.UI;

namespace Caremont.Tests.UI;

public class RichTextTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("plain", "plain")]
    [InlineData("<sprite=0> 1.5K", "[sprite 0]| 1.5K")]
    [InlineData("Buy <sprite=9>", "Buy |[sprite 9]")]
    [InlineData("<sprite=1><sprite=12>", "[sprite 1]|[sprite 12]")]
    [InlineData("<b>Bold</b> text", "Bold text")]
    [InlineData("<color=#FF0000>red</color>", "red")]
    [InlineData("a < b > c", "a < b > c")]          // spaces: not a tag
    [InlineData("1 <2", "1 <2")]                     // never closed
    [InlineData("<<sprite=3>", "<|[sprite 3]")]      // stray '<' kept, tag still read
    [InlineData("<>", "<>")]
    [InlineData("</>", "</>")]
    [InlineData("<sprite=>x", "x")]                  // unreadable index: dropped, no markup shown
    [InlineData("<sprite=-1>x", "x")]
    [InlineData("<sprite=abc>x", "x")]
    [InlineData("<SPRITE=2>", "[sprite 2]")]
    [InlineData("<sprite=\"4\">", "[sprite 4]")]
    [InlineData("<3 you", "<3 you")]                 // digit-led: text
    public void Parse_splits_text_and_sprite_runs_and_drops_other_tags(string input, string expected)
    {
        var runs = RichText.Parse(input);
        // Runs are joined with a bar, so the expected string also fixes where they split: a
        // dropped bold tag leaves one run, Bold text, with no bar in it.
        Assert.Equal(expected, string.Join("|", runs));
    }

    [Fact]
    public void Very_long_bracketed_text_is_kept_as_text()
    {
        // The content is letter-led like a real tag, but 200 characters are too many to be read as
        // one, so the brackets stay.
        var s = "<" + new string('a', 200) + ">";
        Assert.Equal(s, RichText.StripTags(s));
        Assert.Equal("", RichText.StripTags(null));
        Assert.Equal("x 5", RichText.StripTags("<sprite=0>x <i>5</i>"));
    }
}
