using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml;

/// <summary>
/// What the client learns before the update check: its platform and channel ids, the address of the
/// configuration request and the server's answer, plus the game-server address.
/// </summary>
public static class ServerConfig
{
    public static string Ip = BuildSettings.DefaultGameServerIp;
    public static int Port = BuildSettings.DefaultGameServerPort;
    public static string? PlatId = "0";
    public static string? DitchId = "0";
    public static bool DateTicks = false;
    public static string? UpdateNotice;
    public static string? ServerList;
    public static string? Resource;
    public static string? Client;
    public static int ClientVersion = 0;
    public static int ResVersion = 0;
    public static string? ClientBiUrl;
    public static string? ClientMsgUrl;
    public static string? PostWebRequestURL;
    public static bool Flags = false;
    public static string? ServerConfigParams;
    public static string RoleList = "";
    public static int PlatIdGroupId = 0;

    private const string ConfigPath = "/login/getLoginParams?plat_id=";

    /// <summary>
    /// Reads the packaged application configuration (XML; the root's name does not matter). Text that is
    /// not well-formed XML fails with the parser's error before any field changes; a "date_ticks" that is
    /// not a whole number fails after the ids are set.
    /// </summary>
    public static void ReadAppConfig(string text)
    {
        var doc = new XmlDocument { XmlResolver = null };
        // The file comes from the package, but a document type could still pull in outside entities.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using (var reader = XmlReader.Create(new StringReader(text ?? ""), settings)) doc.Load(reader);

        PlatId = FirstText(doc, "plat_id");
        DitchId = FirstText(doc, "ditch_id");
        if (AssetDataPath.ChannelStatus == 0)
        {
            PlatId = AssetDataPath.SetPlatId;
            DitchId = AssetDataPath.SetDitchId;
        }
        if (AssetDataPath.isWWWPlatform)
        {
            PlatId = AssetDataPath.Plat;
            DitchId = AssetDataPath.Ditch;
        }
        var ticks = FirstText(doc, "date_ticks");
        if (!string.IsNullOrEmpty(ticks))
        {
            long limit = long.Parse(ticks, NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (DateTime.Now.Ticks < limit) DateTicks = true;
        }
    }

    private static string? FirstText(XmlDocument doc, string tag)
    {
        var nodes = doc.GetElementsByTagName(tag);
        return nodes.Count > 0 ? nodes[0]!.InnerText : null;
    }

    /// <summary>The address of the configuration request: one endpoint chosen by the release channel, or the packaged answer.</summary>
    public static string? SeverConfigUrl
    {
        get
        {
            var packaged = AssetDataPath.StreamingAssetsPath + AssetDataPath.ResObscur + "ServerConfig";
            if (DateTicks) return packaged;
            string endpoint;
            switch (AssetDataPath.ChannelStatus)
            {
                case 1: endpoint = BuildSettings.Endpoint1; break;
                case 2:
                case 3: return null;
                case 4: endpoint = BuildSettings.Endpoint2; break;
                case 5: endpoint = BuildSettings.Endpoint3; break;
                case 6: endpoint = AssetDataPath.OS == OperatingSystem.WEBGL ? BuildSettings.Endpoint4 : BuildSettings.Endpoint1; break;
                default: return packaged;
            }
            return endpoint + ConfigPath + PlatId + "&ditch_id=" + DitchId;
        }
    }

    /// <summary>
    /// Reads the server's answer. A missing or non-numeric required number, a malformed optional number or
    /// a resource address without "/" fails the read; the fields of the steps before keep their new values.
    /// </summary>
    public static void ReadServerConfig(string text)
    {
        ServerConfigParams = text;
        ResVersion = ParseInt(GameUtils.GetJson("ResVersion", text));
        ClientVersion = ParseInt(GameUtils.GetJson("ClientVersion", text));

        Resource = GameUtils.GetJson("Resource", text);
        if (AssetDataPath.KovelVer == 2020)
        {
            var pieces = Resource.Split('/');
            // No "/" at all leaves one piece and fails here, as an index error.
            var piece = pieces[pieces.Length - 2];
            if (piece == "android" || piece == "ios") Resource = Resource.Replace(piece, piece + "2021");
        }

        Client = GameUtils.GetJson("Client", text);
        UpdateNotice = GameUtils.GetJson("UpdateNotice", text);
        ServerList = GameUtils.GetJson("ServerList", text);
        ClientBiUrl = GameUtils.GetJson("ClientBiUrl", text);
        ClientMsgUrl = GameUtils.GetJson("ClientMsgUrl", text);
        PostWebRequestURL = GameUtils.GetJson("PostWebRequestURL", text);
        RoleList = GameUtils.GetJson("RoleList", text);

        var flags = GameUtils.GetJson("flags", text);
        if (flags.Length == 0) flags = "0";
        Flags = ParseInt(flags) == AssetDataPath.Flags;

        var group = GameUtils.GetJson("platId_group_id", text);
        if (group.Length > 0) PlatIdGroupId = ParseInt(group);

        if (DateTicks)
        {
            UpdateNotice = AssetDataPath.StreamingAssetsPath + AssetDataPath.ResObscur + "UpdateNotice";
            ServerList = AssetDataPath.StreamingAssetsPath + AssetDataPath.ResObscur + "ServerList";
        }
        if (Flags)
        {
            // The update check then sees the package's own versions and offers no update.
            ClientVersion = AssetDataPath.ClientVersion;
            ResVersion = AssetDataPath.ResVersion;
        }
    }

    private static int ParseInt(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>Sets the game-server address; an empty host or a port of 0 or below is refused.</summary>
    public static void ChangeServerInfo(string ip, int port)
    {
        if (port <= 0 || string.IsNullOrEmpty(ip))
        {
            L.LogError("Ip地址无效");
            return;
        }
        Ip = ip;
        Port = port;
    }

    /// <summary>MD5 of the ASCII text of <paramref name="account"/> followed by <paramref name="key"/>, as 32 lower-case hex digits.</summary>
    public static string GetMD5HashFromString(string account, string? key = null)
    {
        var bytes = Encoding.ASCII.GetBytes((account ?? "") + (key ?? ""));
        return Convert.ToHexStringLower(MD5.HashData(bytes));
    }

    /// <summary>Back to the defaults (tests).</summary>
    internal static void ResetState()
    {
        Ip = BuildSettings.DefaultGameServerIp; Port = BuildSettings.DefaultGameServerPort;
        PlatId = "0"; DitchId = "0"; DateTicks = false;
        UpdateNotice = null; ServerList = null; Resource = null; Client = null;
        ClientVersion = 0; ResVersion = 0; ClientBiUrl = null; ClientMsgUrl = null; PostWebRequestURL = null;
        Flags = false; ServerConfigParams = null; RoleList = ""; PlatIdGroupId = 0;
    }
}
