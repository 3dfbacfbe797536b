/*
 * Checks the settings file from its JSON text to the static fields it controls. Load parses a file
 * into BuildSettings, Apply hands the values on to AssetDataPath, ServerConfig, ProjectSetting and
 * the certificate roots, and SetStatic changes one named static field from text. The tests write
 * their JSON with Write into the folder made by FrameworkState.Reset and collect log messages in
 * _log. Failures come back as false plus a log line naming the method, and no value from the file
 * may show up in that log.
 */
using Kovel;

namespace Vandoria.Tests.Launch;

public class BuildSettingsTests
{
    private readonly List<string> _log = new();

    public BuildSettingsTests()
    {
        FrameworkState.Reset();
        // Subscribed after the reset, so messages logged by the reset itself aren't collected.
        Log.MessageReceived += (m, _, _) => _log.Add(m);
    }

    private static string Write(string json)
    {
        var path = Path.Combine(FrameworkState.Root, "settings.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Settings_reach_the_framework_records()
    {
        // The entries under "statics" mix text and plain JSON values: "true" and true both set a
        // bool, and 5 sets a number.
        var path = Write("""
            {
              "endpoint1": "https://cfg.test", "endpoint2": "http://a:83", "endpoint3": "http://b:83", "endpoint4": "http://1.2.3.4:83",
              "gameServerIp": "10.0.0.9", "gameServerPort": 6100, "agreementUrl": "https://x/agree", "privacyUrl": "https://x/privacy",
              "resObscur": "zz", "trustedRoots": ["ca.pem"], "serviceKey": "s3cr3t-value",
              "statics": { "AssetDataPath.IsLog": "true", "AssetDataPath.ChannelStatus": 5, "ProjectSetting.Debugging": true }
            }
            """);
        Assert.True(BuildSettings.Load(path));
        BuildSettings.Apply();

        Assert.Equal(("https://cfg.test", "http://a:83", "http://b:83", "http://1.2.3.4:83"),
            (BuildSettings.Endpoint1, BuildSettings.Endpoint2, BuildSettings.Endpoint3, BuildSettings.Endpoint4));
        Assert.Equal(("https://x/agree", "https://x/privacy"), (BuildSettings.AgreementUrl, BuildSettings.PrivacyUrl));
        // A relative root name is resolved against the folder of the settings file, not the
        // working directory.
        Assert.Equal([Path.Combine(FrameworkState.Root, "ca.pem")], BuildSettings.TrustedRoots);
        Assert.Equal("zz", AssetDataPath.ResObscur);
        Assert.Equal(("10.0.0.9", 6100), (ServerConfig.Ip, ServerConfig.Port));
        Assert.True(AssetDataPath.IsLog);
        Assert.Equal(5, AssetDataPath.ChannelStatus);
        Assert.True(ProjectSetting.Debugging);
        Assert.Equal("s3cr3t-value", BuildSettings.GetString("serviceKey"));
        // The missing root file is reported by name; no value of the file reaches the log.
        Assert.Contains(_log, l => l.StartsWith("CertificateValidator.LoadExtraRoots:", StringComparison.Ordinal));
        Assert.DoesNotContain(_log, l => l.Contains("s3cr3t", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row spoils one thing: the syntax, the top-level type or the type of a single value.
    /// Where a valid resObscur stands beside the bad value, before or after it, it must not take
    /// hold either, so loading is all or nothing.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"endpoint1\": 5, \"resObscur\": \"zz\"}")]
    [InlineData("{\"resObscur\": \"zz\", \"gameServerPort\": \"x\", \"serviceKey\": \"s3cr3t\"}")]
    [InlineData("{\"resObscur\": \"zz\", \"trustedRoots\": \"ca.pem\"}")]
    public void A_damaged_file_is_reported_and_changes_nothing(string json)
    {
        Assert.False(BuildSettings.Load(Write(json)));
        Assert.Equal("", BuildSettings.ResObscur);
        Assert.Equal(BuildSettings.DefaultEndpoint1, BuildSettings.Endpoint1);
        Assert.Contains(_log, l => l.StartsWith("BuildSettings.Load:", StringComparison.Ordinal));
        Assert.DoesNotContain(_log, l => l.Contains("s3cr3t", StringComparison.Ordinal));
    }

    [Fact]
    public void A_secret_from_the_environment_wins_over_the_file()
    {
        BuildSettings.Load(Write("{\"testServiceKey\": \"from-file\"}"));
        Assert.Equal("from-file", BuildSettings.GetSecret("testServiceKey"));
        // The variable name is the prefix VANDORIA_ and the key in capitals. It is set after Load
        // and still wins, so the environment is consulted when GetSecret is called.
        Environment.SetEnvironmentVariable("VANDORIA_TESTSERVICEKEY", "from-env");
        try
        {
            Assert.Equal("from-env", BuildSettings.GetSecret("testServiceKey"));
        }
        finally
        {
            // A null value deletes the variable. It belongs to the whole process, so the finally
            // block keeps it from reaching other tests even when the assertion fails.
            Environment.SetEnvironmentVariable("VANDORIA_TESTSERVICEKEY", null);
        }
    }

    [Fact]
    public void A_missing_file_keeps_the_defaults()
    {
        // An absent file gives false just as a damaged one does, so the result alone doesn't tell
        // a caller which of the two it was.
        Assert.False(BuildSettings.Load(Path.Combine(FrameworkState.Root, "absent.json")));
        Assert.Equal(BuildSettings.DefaultEndpoint1, BuildSettings.Endpoint1);
    }

    /// <summary>
    /// In order: text that isn't a number, an unknown field, an unknown class, a name without a
    /// field part, a field of an unsupported type and an unknown enum name.
    /// </summary>
    [Theory]
    [InlineData("AssetDataPath.ChannelStatus", "two")]
    [InlineData("AssetDataPath.NoSuchField", "1")]
    [InlineData("NoSuchClass.Field", "1")]
    [InlineData("AssetDataPath", "1")]
    [InlineData("AssetDataPath.PassCer", "x")]            // not a simple value
    [InlineData("AssetDataPath.OS", "MARS")]
    public void Bad_static_overrides_are_refused(string name, string value)
    {
        // A refusal is a false result and a log line, not an exception. The channel status is
        // compared with 1, its value after a reset.
        Assert.False(BuildSettings.SetStatic(name, value));
        Assert.Equal(1, AssetDataPath.ChannelStatus);
        Assert.Contains(_log, l => l.StartsWith("BuildSettings.SetStatic:", StringComparison.Ordinal));
    }

    [Fact]
    public void Static_overrides_of_each_simple_kind()
    {
        // An enum is given by name, a string field takes "1" as it is, and "0" is read as false
        // for a bool.
        Assert.True(BuildSettings.SetStatic("AssetDataPath.OS", "WEBGL"));
        Assert.True(BuildSettings.SetStatic("AssetDataPath.GameVersion", "1"));
        Assert.True(BuildSettings.SetStatic("AssetDataPath.IsHotFix", "0"));
        Assert.Equal((OperatingSystem.WEBGL, "1", false), (AssetDataPath.OS, AssetDataPath.GameVersion, AssetDataPath.IsHotFix));
    }
}
