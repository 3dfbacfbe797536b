/*
 * Checks GameUtils.AuthCode, whose second argument chooses the direction: true encodes, false
 * decodes. Errors from the log are collected in a list, because a wrong key and broken base64 both
 * give an empty string and only the second of them logs an error.
 */
using Kovel;

namespace Vandoria.Tests.Script;

public sealed class AuthCodeTests
{
    private const string Key = "game-web-service-key";
    private readonly List<string> _errors = new();

    public AuthCodeTests()
    {
        Engine.Reset();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) _errors.Add(m); };
    }

    [Theory]
    [InlineData("hello world")]
    [InlineData("玩家昵称:勇者 & <b>\"quoted\"</b>")]
    [InlineData("emoji 🐉 outside the plane")]
    [InlineData("")]
    [InlineData("a")]
    public void Encoding_then_decoding_returns_the_text(string text)
    {
        string code = GameUtils.AuthCode(text, true, Key, 3600, 1_700_000_000);
        Assert.DoesNotContain('=', code);
        Assert.DoesNotContain('/', code);
        Assert.DoesNotContain('+', code);
        // Decoding takes place 999 seconds after encoding, inside the 3600 given when the code was
        // made.
        Assert.Equal(text, GameUtils.AuthCode(code, false, Key, 0, 1_700_000_999));
        Assert.Empty(_errors);
    }

    [Fact]
    public void The_prefix_follows_the_time_and_a_wrong_key_decodes_to_nothing()
    {
        string a = GameUtils.AuthCode("same text", true, Key, 60, 1_700_000_000);
        string b = GameUtils.AuthCode("same text", true, Key, 60, 1_700_000_001);
        // Text, key and duration are the same in both calls, so the one-second difference alone
        // must change the first four characters.
        Assert.NotEqual(a[..4], b[..4]);
        Assert.Equal("", GameUtils.AuthCode(a, false, "another key", 0, 0));
        Assert.Empty(_errors); // a failed check is silent
    }

    [Theory]
    [InlineData("short")]
    [InlineData("0123456789abcdef\"quoted\"")]
    public void Short_or_quoted_input_is_returned_unchanged(string text) =>
        Assert.Equal(text, GameUtils.AuthCode(text, false, Key, 0, 0));

    [Fact]
    public void Undecodable_input_is_logged_and_gives_nothing()
    {
        Assert.Equal("", GameUtils.AuthCode("abcd!!!!not base64 at all", false, Key, 0, 0));
        Assert.Contains(_errors, e => e.StartsWith("Kovel.AuthCode:", StringComparison.Ordinal));
    }
}
