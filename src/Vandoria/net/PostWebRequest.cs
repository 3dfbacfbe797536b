/*
 * Sends the scripts' web requests and turns each answer into one callback. A public starter
 * returns at once if the object has been destroyed, and otherwise hands an enumerator to the SDK
 * bridge, which drives it. The enumerator builds the request, attaches the shared certificate
 * handler, yields the send, and after resuming checks the destroyed flag again before it reads the
 * answer. The two base addresses are copied in the constructor, so the server configuration must
 * have been read before an instance is created. Signing, number parsing and the splitting of
 * name/value lists sit in small private helpers used by several operations.
 */
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kovel;
using Kovel.Networking;

/// <summary>
/// The scripts' HTTP utility: signed storage upload and download, the good-review upload, image
/// moderation and generic requests. Each operation runs as a routine on the SDK bridge's component and
/// reports a small result code (or the answer text) to a script callback.
/// </summary>
public sealed class PostWebRequest
{
    /// <summary>
    /// Query text beginning with "action=" is appended directly, so the configured value must
    /// already end where a first parameter can follow.
    /// </summary>
    private readonly string _address;
    /// <summary>
    /// Holds the ClientBiUrl setting, not PostWebRequestURL. "&amp;counter=" is appended to it, so
    /// it must already carry the start of a query.
    /// </summary>
    private readonly string _postWebRequestURL;
    /// <summary>
    /// Set once and never cleared. It is tested before a routine starts and again after the send
    /// resumes, because the object may be destroyed while a request is under way.
    /// </summary>
    private bool _isDestroy;

    /// <summary>
    /// PhotoInspectJudge matches these names exactly and ignores tags that are not listed. Removing
    /// a name makes its score 0, which switches off the thresholds that use it.
    /// </summary>
    public static List<string> PhotoInspectSexs = ["porn", "normal_hot_porn", "pubes", "female-genital", "hot"];
    public static List<string> PhotoInspectBloods = ["blood", "knife", "guns"];

    private const string PornPath = "/youtu/imageapi/imageporn";
    private const string TerrorismPath = "/youtu/imageapi/imageterrorism";

    public PostWebRequest()
    {
        // This is a snapshot: a later ServerConfig.ReadServerConfig does not reach an existing
        // instance.
        _address = ServerConfig.PostWebRequestURL ?? "";
        _postWebRequestURL = ServerConfig.ClientBiUrl ?? "";
    }

    /// <summary>
    /// Does not abort a request in flight; the routine ends quietly when the send returns, without
    /// calling the script.
    /// </summary>
    public void OnDestroy() => _isDestroy = true;

    public void OnPut(byte[] bytes, string uuid, PostWebRequestEvent evt)
    {
        if (_isDestroy) return;
        SDKManager.GetInstance().StartRoutine(OnAsyncPut(bytes, uuid, evt));
    }

    public void OnGet(string uuid, PostWebRequestWithBytes evt)
    {
        if (_isDestroy) return;
        SDKManager.GetInstance().StartRoutine(OnAsyncGet(uuid, evt));
    }

    public void OnPutHaoPingImage(byte[] bytes, string data, PostWebRequestEvent evt)
    {
        if (_isDestroy) return;
        SDKManager.GetInstance().StartRoutine(OnAsyncPutHaoPing(bytes, data, evt));
    }

    public void OnPhotoInspect(byte[] bytes, int inspect, PostWebPhotoInspectEvent evt)
    {
        if (_isDestroy) return;
        SDKManager.GetInstance().StartRoutine(OnAsyncPhotoInspect(bytes, inspect, evt));
    }

    public void PostWebForStr(string sUrl, string sPostJson, string sDicSign, OnPostWebForStr func)
    {
        if (_isDestroy) return;
        // Empty JSON becomes a null body, which steers BuildGeneric away from the branch that
        // treats the pairs as headers.
        var body = string.IsNullOrEmpty(sPostJson) ? null : Encoding.UTF8.GetBytes(sPostJson);
        SDKManager.GetInstance().StartRoutine(OnAsyncPostWeb(sUrl, body, sDicSign, func));
    }

    public void PostWeb_ByteJson(string sUrl, byte[] bytesPost, string sDicSign, OnPostWebForStr func)
    {
        if (_isDestroy) return;
        SDKManager.GetInstance().StartRoutine(OnAsyncPostWeb(sUrl, bytesPost, sDicSign, func));
    }

    /// <summary>Seconds since 1970-01-01 UTC of the moment <paramref name="t"/> seconds from now.</summary>
    public static long UnixTime(long t) => (DateTime.Now.AddSeconds(t).ToUniversalTime().Ticks - 621355968000000000) / 10000000;

    // ---- storage ----

    private IEnumerator OnAsyncPut(byte[] bytes, string uuid, PostWebRequestEvent evt)
    {
        // There is no yield in this method, so encoding and signing run inside the OnPut call
        // itself, and an exception here, as for null bytes, reaches the caller. Only SendAndReport
        // runs as a routine.
        string b64 = Convert.ToBase64String(bytes);
        string md5 = Sig(WebServiceSettings.PutKey + b64);
        // Query values are escaped: Base64 and ids may hold '+', '/', '&' or '=' that a plain query would misread.
        var request = WebRequest.Put(_address + "action=put&md5=" + md5 + "&cross_uuid=" + Uri.EscapeDataString(uuid), b64);
        return SendAndReport(request, evt);
    }

    public IEnumerator OnAsyncGet(string uuid, PostWebRequestWithBytes evt)
    {
        // The signature covers the unescaped uuid and the same "0" that is sent as status. Change
        // the two "0" values together, or the signature no longer matches the query.
        string md5 = Sig(WebServiceSettings.GetKey + uuid + "0");
        using var request = WebRequest.Get(_address + "action=get&md5=" + md5 + "&cross_uuid=" + Uri.EscapeDataString(uuid) + "&status=" + "0");
        request.CertificateHandler = AssetDataPath.PassCer;
        yield return request.Send();
        if (_isDestroy) yield break;
        if (request.Error != null)
        {
            // A transport failure is code 1 with null data; an answer that carries no data gives
            // an empty array instead.
            evt(1, null);
            yield break;
        }
        string answer = request.DownloadHandler?.Text ?? "";
        // The answer is read as code, a middle field that is skipped, then Base64. "0,x,SGk="
        // gives code 0 and two bytes. With one comma the data is empty; with none the code is 0 as
        // well.
        int first = answer.IndexOf(',');
        int code = first < 0 ? 0 : int.Parse(answer[..first], NumberStyles.Integer, CultureInfo.InvariantCulture);
        int second = first < 0 ? -1 : answer.IndexOf(',', first + 1);
        string data = second < 0 ? "" : answer[(second + 1)..];
        evt(code, data.Length == 0 ? [] : Convert.FromBase64String(data));
    }

    private IEnumerator OnAsyncPutHaoPing(byte[] bytes, string data, PostWebRequestEvent evt)
    {
        string b64 = Convert.ToBase64String(bytes);
        // The second MD5 runs over the 32 hex digits of the first as text, not over its 16 raw
        // bytes.
        string key = Sig(Sig(WebServiceSettings.GoodReviewKey));
        // Base64 never contains '|', so the last '|' separates data from the image even when data
        // holds one itself.
        string url = _postWebRequestURL + "&counter=haoPingYouLi&key=" + key + "&data=" + Uri.EscapeDataString(data + "|" + b64);
        var request = WebRequest.PostForm(url, [new KeyValuePair<string, string>("data", b64)]);
        return SendAndReport(request, evt);
    }

    /// <summary>Upload answers: the code before the first ','; 0 is success, others are logged as a server fault.</summary>
    private IEnumerator SendAndReport(WebRequest request, PostWebRequestEvent evt)
    {
        // Takes ownership of the request its caller built and disposes it on every way out of the
        // block.
        using (request)
        {
            request.CertificateHandler = AssetDataPath.PassCer;
            yield return request.Send();
            if (_isDestroy) yield break;
            string address = RedactQuery(request.Url);
            if (request.Error != null)
            {
                // Both upload routines end here, so a failed good-review upload is also logged
                // under OnAsyncPut; the address tells them apart.
                L.LogError("Kovel.PostWebRequest.OnAsyncPut.error:" + address + ">" + request.Error);
                evt(1);
                yield break;
            }
            string answer = request.DownloadHandler?.Text ?? "";
            int comma = answer.IndexOf(',');
            // Without a comma the whole answer is the code, so "3,abc" and "3" both give 3. Text
            // that is not a number throws, and evt is then not called.
            int code = int.Parse(comma < 0 ? answer : answer[..comma], NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (code != 0) L.LogError("Kovel.PostWebRequest.OnAsyncPut:" + address + ">服端bug报" + code);
            evt(code);
        }
    }

    // The signature parameters are derived from the secret keys; the log shows where, not with what.
    private static string RedactQuery(string url)
    {
        int q = url.IndexOf('?');
        return q < 0 ? url : url[..q];
    }

    // ---- moderation ----

    private IEnumerator OnAsyncPhotoInspect(byte[] bytes, int inspect, PostWebPhotoInspectEvent evt)
    {
        // 0 runs both checks, 1 only the first and 2 only the second. Any other value reports 0
        // without a request.
        if (inspect is not (0 or 1 or 2))
        {
            evt(0);
            yield break;
        }
        string image = Convert.ToBase64String(bytes);
        if (inspect is 0 or 1)
        {
            // The declaration is scoped to this block, so the first request is disposed before the
            // second is created.
            using var request = ModerationRequest(PornPath, image);
            yield return request.Send();
            if (_isDestroy) yield break;
            if (request.Error != null) { evt(2); yield break; }
            // A violation ends the routine, so the second check is not sent and the script gets a
            // single result.
            if (PhotoInspectJudge(request.DownloadHandler?.Text ?? "", 1)) { evt(1); yield break; }
            if (inspect == 1) { evt(0); yield break; }
        }
        using (var request = ModerationRequest(TerrorismPath, image))
        {
            yield return request.Send();
            if (_isDestroy) yield break;
            if (request.Error != null) { evt(2); yield break; }
            evt(PhotoInspectJudge(request.DownloadHandler?.Text ?? "", 2) ? 1 : 0);
        }
    }

    private static WebRequest ModerationRequest(string path, string image)
    {
        string appId = WebServiceSettings.YoutuAppId;
        // The expiry "e" is 2592000 seconds, or 30 days, after the issue time "t".
        string s = "u=" + WebServiceSettings.YoutuUserId + "&a=" + appId + "&k=" + WebServiceSettings.YoutuSecretId
            + "&e=" + UnixTime(2592000) + "&t=" + UnixTime(0) + "&r=" + new Random().Next(0, 1000000000) + "&f=";
        var sBytes = Encoding.UTF8.GetBytes(s);
        var mac = HMACSHA1.HashData(Encoding.UTF8.GetBytes(WebServiceSettings.YoutuSecretKey), sBytes);
        // The 20-byte HMAC-SHA1 comes first, followed by the very bytes it was computed over, so a
        // receiver can split the two at a fixed position.
        var authorization = Convert.ToBase64String([.. mac, .. sBytes]);
        var body = Encoding.UTF8.GetBytes("{\"app_id\":" + JsonString(appId) + ",\"image\":" + JsonString(image) + "}");
        var request = WebRequest.Post("https://" + WebServiceSettings.ModerationHost + path, body, "text/json");
        request.SetRequestHeader("Content-Type", "text/json");
        request.SetRequestHeader("Authorization", authorization);
        request.CertificateHandler = AssetDataPath.PassCer;
        return request;
    }

    /// <summary>
    /// Supplies the surrounding quotes as well as the escaping, so callers insert the result as a
    /// complete JSON value.
    /// </summary>
    private static string JsonString(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>True when a moderation answer shows a violation for the check (1 adult content, 2 violence).</summary>
    public static bool PhotoInspectJudge(string content, int inspect)
    {
        const string errorMarker = "\"errorcode\":";
        int at = content.IndexOf(errorMarker, StringComparison.Ordinal);
        if (at < 0)
        {
            L.LogError("Kovel.PhotoManager_Sex.SexEnd:云端报错\n" + content);
            return false;
        }
        int pos = at + errorMarker.Length;
        // Also moves pos behind the error code, so only tags that come later in the text are
        // scanned.
        if (ParseIntUntilComma(content, ref pos) != 0)
        {
            L.LogError("Kovel.PhotoManager_Sex.SexEnd:云端读图失败\n" + content);
            return false;
        }
        var tags = inspect == 2 ? PhotoInspectBloods : PhotoInspectSexs;
        // Runs parallel to tags: scores[i] belongs to tags[i], and a tag missing from the answer
        // stays at 0.
        var scores = new int[tags.Count];
        const string nameMarker = "\"tag_name\":\"";
        const string confidenceMarker = "\"tag_confidence\":";
        // Scans the text for pairs rather than parsing JSON, so each name must precede its
        // confidence and the markers must match without extra spaces. For example
        // "tag_name":"hot","tag_confidence":80, stores 80 at the index of "hot".
        while (true)
        {
            int n = content.IndexOf(nameMarker, pos, StringComparison.Ordinal);
            if (n < 0) break;
            int nameStart = n + nameMarker.Length;
            int nameEnd = content.IndexOf('"', nameStart);
            if (nameEnd < 0) break;
            string name = content[nameStart..nameEnd];
            pos = nameEnd + 1;
            int index = tags.IndexOf(name);
            if (index < 0) continue;
            int c = content.IndexOf(confidenceMarker, pos, StringComparison.Ordinal);
            if (c < 0) break;
            pos = c + confidenceMarker.Length;
            int value = ParseIntUntilComma(content, ref pos);
            // The lowest threshold below is 10, so dropping smaller values changes no verdict.
            // When a tag repeats, the last value of at least 10 wins.
            if (value >= 10) scores[index] = value;
        }
        int Score(string tag) => tags.IndexOf(tag) is int i and >= 0 ? scores[i] : 0;
        // Thresholds are inclusive. "normal_hot_porn" at 35 is a violation only together with
        // "hot" at 75 or more: 35 with 80 is one, 35 with 70 is not.
        return inspect switch
        {
            1 => Score("porn") >= 50 || Score("normal_hot_porn") >= 50 || Score("pubes") >= 50 || Score("female-genital") >= 50
                 || (Score("normal_hot_porn") >= 30 && Score("hot") >= 75),
            2 => Score("blood") >= 30 || Score("guns") >= 10 || Score("knife") >= 10,
            _ => false,
        };
    }

    /// <summary>The integer from <paramref name="pos"/> up to the next ',' (0 when it does not parse); moves past it.</summary>
    private static int ParseIntUntilComma(string text, ref int pos)
    {
        int comma = text.IndexOf(',', pos);
        int end = comma < 0 ? text.Length : comma;
        var field = text.AsSpan(pos, end - pos).Trim();
        // Leaves pos on the comma, or at the end of the text, which is still a valid start for the
        // next search.
        pos = end;
        return int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
    }

    // ---- generic requests ----

    private IEnumerator OnAsyncPostWeb(string sUrl, byte[]? body, string sDicSign, OnPostWebForStr func)
    {
        WebRequest request;
        // Only building is guarded, because C# does not allow a yield return inside a try block
        // that has a catch.
        try
        {
            request = BuildGeneric(sUrl, body, sDicSign);
        }
        catch (ArgumentException e)
        {
            // A duplicate form field fails before anything is sent; the scripts get the reason as the answer.
            if (func != null && !_isDestroy) func(e.Message);
            yield break;
        }
        using (request)
        {
            request.CertificateHandler = AssetDataPath.PassCer;
            yield return request.Send();
            // Error text takes precedence over any body that arrived with it.
            string sEnd = request.Error ?? request.DownloadHandler?.Text ?? "";
            if (func != null && !_isDestroy) func(sEnd);
        }
    }

    private static WebRequest BuildGeneric(string sUrl, byte[]? body, string sDicSign)
    {
        // sDicSign decides the kind of request: empty means a GET, and body is then not sent. With
        // a body, the pairs become headers; without one, they become form fields.
        if (string.IsNullOrEmpty(sDicSign)) return WebRequest.Get(sUrl);
        if (body != null && body.Length > 0)
        {
            var request = WebRequest.Post(sUrl, body);
            foreach (var (name, value) in Pairs(sDicSign, fullWidthComma: true)) request.SetRequestHeader(name, value);
            return request;
        }
        // The "form," prefix selects WebForm and is cut off by its five characters. Values on this
        // path keep full-width commas as they are.
        if (sDicSign.StartsWith("form,", StringComparison.Ordinal))
        {
            var form = new WebForm();
            foreach (var (name, value) in Pairs(sDicSign[5..], fullWidthComma: false)) form.AddField(name, value);
            return WebRequest.Post(sUrl, form);
        }
        // A duplicate name makes the form encoder throw, before anything is sent.
        return WebRequest.PostForm(sUrl, Pairs(sDicSign, fullWidthComma: true).Select(p => new KeyValuePair<string, string>(p.Name, p.Value)));
    }

    /// <summary>"name,value,name,value..." with a trailing name without a value ignored.</summary>
    private static List<(string Name, string Value)> Pairs(string list, bool fullWidthComma)
    {
        var parts = list.Split(',');
        var pairs = new List<(string, string)>();
        // Since ',' separates the list, a value carries a literal comma as a full-width one:
        // "a,1，2,b" gives only a = "1,2" when conversion is on. Names are not converted.
        for (int i = 0; i + 1 < parts.Length; i += 2)
            pairs.Add((parts[i], fullWidthComma ? parts[i + 1].Replace('，', ',') : parts[i + 1]));
        return pairs;
    }

    /// <summary>
    /// The text is hashed as ASCII, so other characters count as '?'. The result is plain hex and
    /// needs no escaping in a query.
    /// </summary>
    private static string Sig(string text) => ServerConfig.GetMD5HashFromString(text);
}
