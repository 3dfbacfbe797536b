/*
 * Checks how ServerConfig.ReadAppConfig turns the packaged XML text into the platform ids, the
 * date flag and the address of the server configuration. Each test builds a small document with
 * Config, sets the AssetDataPath fields that can override it, calls the reader and looks at
 * ServerConfig's static fields. The failure tests also settle how far a failed read gets:
 * malformed XML changes nothing, while a bad date leaves the ids already set.
 */
using System.Globalization;
using System.Xml;

namespace Vandoria.Tests.Launch;

public class AppConfigTests
{
    public AppConfigTests()
    {
        FrameworkState.Reset();
        // Set after the reset, which restores AssetDataPath's defaults. A known prefix lets the
        // package address be compared whole.
        AssetDataPath.StreamingAssetsPath = "file:///pkg/";
    }

    /// <summary>
    /// The platform id sits one element deeper than the ditch id, so each use also shows that depth
    /// doesn't matter. A null ticks argument leaves the date element out, while an empty string
    /// writes an empty element.
    /// </summary>
    private static string Config(string? ticks = null, string plat = "<plat_id>21</plat_id>", string ditch = "<ditch_id>8</ditch_id>") =>
        $"<anything><inner>{plat}</inner>{ditch}{(ticks == null ? "" : $"<date_ticks>{ticks}</date_ticks>")}</anything>";

    private static string Ticks(DateTime at) => at.Ticks.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void Ids_are_the_first_elements_of_their_name_anywhere()
    {
        ServerConfig.ReadAppConfig(Config(plat: "<plat_id>21</plat_id><plat_id>99</plat_id>"));
        Assert.Equal("21", ServerConfig.PlatId);
        Assert.Equal("8", ServerConfig.DitchId);
        Assert.False(ServerConfig.DateTicks);
    }

    [Fact]
    public void A_missing_element_gives_no_id()
    {
        // Element names are case-sensitive: "Ditch_id" doesn't count as "ditch_id", so the id is
        // null while the platform id is still read.
        ServerConfig.ReadAppConfig(Config(ditch: "<Ditch_id>8</Ditch_id>"));
        Assert.Equal("21", ServerConfig.PlatId);
        Assert.Null(ServerConfig.DitchId);
    }

    [Fact]
    public void Channel_zero_takes_the_build_ids_and_the_platform_panel_wins_over_both()
    {
        // With channel status 0 the two Set values replace the 21 and 8 of the document.
        AssetDataPath.ChannelStatus = 0;
        AssetDataPath.SetPlatId = "100";
        AssetDataPath.SetDitchId = "200";
        ServerConfig.ReadAppConfig(Config());
        Assert.Equal(("100", "200"), (ServerConfig.PlatId, ServerConfig.DitchId));

        // The channel status is still 0 here, so p and d have to beat both the build ids and the
        // document.
        AssetDataPath.isWWWPlatform = true;
        AssetDataPath.Plat = "p";
        AssetDataPath.Ditch = "d";
        ServerConfig.ReadAppConfig(Config());
        Assert.Equal(("p", "d"), (ServerConfig.PlatId, ServerConfig.DitchId));
    }

    [Fact]
    public void A_date_limit_later_than_now_points_the_configuration_into_the_package()
    {
        // Channel status 1 keeps the ids of the document.
        AssetDataPath.ChannelStatus = 1;
        ServerConfig.ReadAppConfig(Config(Ticks(DateTime.Now.AddDays(1))));
        Assert.True(ServerConfig.DateTicks);
        Assert.Equal("file:///pkg/ServerConfig", ServerConfig.SeverConfigUrl);
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(null)]
    public void A_past_or_absent_date_limit_leaves_the_configuration_on_the_server(double? days)
    {
        AssetDataPath.ChannelStatus = 1;
        // A null day count becomes an empty date element, which is read as no limit. With -1 the
        // limit lies a day back and has expired.
        ServerConfig.ReadAppConfig(Config(days == null ? "" : Ticks(DateTime.Now.AddDays(days.Value))));
        Assert.False(ServerConfig.DateTicks);
        Assert.StartsWith(BuildSettings.Endpoint1 + "/login/getLoginParams?plat_id=21&ditch_id=8", ServerConfig.SeverConfigUrl);
    }

    [Theory]
    [InlineData("")]                                  // the file is missing: no text
    [InlineData("<config><plat_id>1</config>")]       // not well-formed
    [InlineData("plat_id=1")]
    public void Text_that_is_not_XML_fails_before_any_field_changes(string text)
    {
        // A marker value shows that the failed read didn't touch the field.
        ServerConfig.PlatId = "keep";
        Assert.ThrowsAny<XmlException>(() => ServerConfig.ReadAppConfig(text));
        Assert.Equal("keep", ServerConfig.PlatId);
        Assert.False(ServerConfig.DateTicks);
    }

    [Fact]
    public void A_document_type_is_refused_so_no_outside_entity_is_read()
    {
        // The entity names a file on the machine. If document types were accepted, its text could
        // end up as the platform id.
        var text = "<!DOCTYPE c [<!ENTITY x SYSTEM \"file:///etc/hostname\">]><c><plat_id>&x;</plat_id></c>";
        Assert.ThrowsAny<XmlException>(() => ServerConfig.ReadAppConfig(text));
    }

    [Fact]
    public void A_date_limit_that_is_not_a_number_fails_after_the_ids_are_read()
    {
        // The ids are assigned before the date is parsed, so a caller that catches this exception
        // finds the new ids with the date flag still false.
        Assert.Throws<FormatException>(() => ServerConfig.ReadAppConfig(Config("tomorrow")));
        Assert.Equal("21", ServerConfig.PlatId);
        Assert.False(ServerConfig.DateTicks);
    }
}
