/*
 * Pins down the text form that UrlEscape produces and accepts. Escape maps a space to plus, leaves
 * ASCII letters, digits and -_.~*() alone, and writes other characters as their UTF-8 bytes in
 * lowercase hex; Unescape reverses this, taking hex in either case.
 */
using Kovel.Networking;

namespace Kovel.Tests.Networking;

public class UrlEscapeTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("abcXYZ019", "abcXYZ019")]
    [InlineData("a b", "a+b")]
    [InlineData("-_.~*()", "-_.~*()")]
    [InlineData("@&;:<>=?", "%40%26%3b%3a%3c%3e%3d%3f")]
    [InlineData("\"'/\\!#%+", "%22%27%2f%5c%21%23%25%2b")]
    [InlineData("$,{}|^[]`", "%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("\t\n\u007f", "%09%0a%7f")]
    [InlineData("中", "%e4%b8%ad")]
    [InlineData("é", "%c3%a9")]
    [InlineData("😀", "%f0%9f%98%80")]
    [InlineData("k=v&x=1 2", "k%3dv%26x%3d1+2")]
    public void Escape_follows_the_engine_table(string text, string expected) => Assert.Equal(expected, UrlEscape.Escape(text));

    [Theory]
    [InlineData("a+b", "a b")]
    [InlineData("%E4%B8%AD%e4%b8%ad", "中中")]
    [InlineData("%2B%2b", "++")]
    [InlineData("plain", "plain")]
    [InlineData("中+x", "中 x")]
    public void Unescape_decodes_percent_bytes_and_plus(string text, string expected) => Assert.Equal(expected, UrlEscape.Unescape(text));

    /// <summary>
    /// The first three are cut short or not hex. %ff%fe is well-formed hex, but those bytes are not
    /// valid UTF-8, so decoding must throw rather than substitute a replacement character.
    /// </summary>
    [Theory]
    [InlineData("%")]
    [InlineData("%4")]
    [InlineData("%zz")]
    [InlineData("%ff%fe")]
    public void Unescape_rejects_bad_input(string text) => Assert.Throws<FormatException>(() => UrlEscape.Unescape(text));

    [Fact]
    public void Escape_then_unescape_gives_the_text_back()
    {
        string text = "Name: 김 & 中文 / 100% \"ok\" {x} [y] `z` \u0001";
        Assert.Equal(text, UrlEscape.Unescape(UrlEscape.Escape(text)));
    }
}
