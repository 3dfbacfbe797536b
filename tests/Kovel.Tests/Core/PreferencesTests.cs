/*
 * Checks that preferences live in memory until Save writes them, and that damaged files are
 * tolerated and reported. Each test points the store at a temporary folder and collects log
 * messages in _log. Preferences.Reload discards the in-memory values and reads the file again,
 * standing in for a restart.
 */
using Kovel;

namespace Kovel.Tests.Core;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly List<(string Text, LogType Type)> _log = new();

    public PreferencesTests()
    {
        // The reset comes first so that it cannot undo the data path or the log handler set after
        // it.
        Engine.Reset();
        Application.PersistentDataPath = _dir.Path;
        Log.MessageReceived += (m, _, t) => _log.Add((m, t));
    }

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Values_survive_a_restart()
    {
        Preferences.SetInt("UserAgreement", 1);
        Preferences.SetFloat("volume", 0.25f);
        Preferences.SetString("UserID", "用户-7");
        Preferences.Save();

        Preferences.Reload(); // what a new process sees

        Assert.Equal(1, Preferences.GetInt("UserAgreement"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.Equal("用户-7", Preferences.GetString("UserID"));
        Assert.True(Preferences.HasKey("volume"));
        // A finished save must leave no temporary file beside the real one.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
    }

    [Fact]
    public void Defaults_for_missing_keys_and_other_kinds()
    {
        Preferences.SetString("name", "x");
        Assert.Equal(7, Preferences.GetInt("absent", 7));
        // The key exists but holds a string, so reading it as an int gives the caller's default,
        // 3.
        Assert.Equal(3, Preferences.GetInt("name", 3));
        Assert.Equal("", Preferences.GetString("absent"));
        Preferences.DeleteKey("name");
        Assert.False(Preferences.HasKey("name"));
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk()
    {
        Preferences.SetInt("a", 1);
        // Without a Save, reloading loses the value.
        Preferences.Reload();
        Assert.False(Preferences.HasKey("a"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_damaged_file_is_reported_and_read_as_empty(string content)
    {
        File.WriteAllText(_dir.File(Preferences.FileName), content);
        Preferences.Reload();

        // Getting the default 5 back shows that nothing was read from the damaged content.
        Assert.Equal(5, Preferences.GetInt("UserAgreement", 5));
        Assert.Contains(_log, l => l.Type == LogType.Error && l.Text.Contains("damaged"));

        // Damage must not block later use: a new value can be set, saved and read back.
        Preferences.SetInt("UserAgreement", 1);
        Preferences.Save();
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("UserAgreement"));
    }

    [Fact]
    public void A_damaged_entry_is_skipped_and_the_rest_kept()
    {
        // Both entries have the same kind, but the second holds text where a number is needed;
        // only that one is dropped, with a warning naming its key.
        File.WriteAllText(_dir.File(Preferences.FileName), """{"good":{"t":"i","v":4},"bad":{"t":"i","v":"four"}}""");
        Preferences.Reload();
        Assert.Equal(4, Preferences.GetInt("good"));
        Assert.False(Preferences.HasKey("bad"));
        Assert.Contains(_log, l => l.Type == LogType.Warning && l.Text.Contains("'bad'"));
    }
}
