using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer.Services;

/// <summary>
/// Local stand-ins of the game's web services: signed blob storage ("/store?"), the reporting service's
/// good-review upload ("/bi?") and the image-moderation API (over HTTPS, "/youtu/imageapi/..."). Each
/// checks the client's signature with the same keys and answers in the service's own text form.
/// </summary>
public sealed class WebServices
{
    public const string StorePath = "/store";
    public const string ReportPath = "/bi";
    public const string PornPath = "/youtu/imageapi/imageporn";
    public const string TerrorismPath = "/youtu/imageapi/imageterrorism";

    private readonly WebServiceKeys _keys;
    private readonly ConcurrentDictionary<string, string> _blobs = new();
    private readonly ConcurrentDictionary<string, string> _moderation = new();
    private readonly ConcurrentQueue<string> _goodReviews = new();

    public WebServices(WebServiceKeys keys)
    {
        _keys = keys;
        SetModerationAnswer(PornPath, """{"errorcode":0,"errormsg":"OK","tags":[]}""");
        SetModerationAnswer(TerrorismPath, """{"errorcode":0,"errormsg":"OK","tags":[]}""");
    }

    /// <summary>Stored blobs by id (the Base64 text the client uploaded).</summary>
    public IReadOnlyDictionary<string, string> Blobs => _blobs;

    /// <summary>The data parameter of each accepted good-review upload.</summary>
    public IReadOnlyCollection<string> GoodReviews => _goodReviews;

    /// <summary>Moderation requests received, by path, with a valid signature.</summary>
    public ConcurrentQueue<string> ModerationRequests { get; } = new();

    /// <summary>What the moderation API answers on a path (the service's JSON text).</summary>
    public void SetModerationAnswer(string path, string json) => _moderation[path] = json;

    /// <summary>A moderation answer in the service's form with the given tag confidences.</summary>
    public static string ModerationAnswer(params (string Tag, int Confidence)[] tags) =>
        "{\"errorcode\":0,\"errormsg\":\"OK\",\"tags\":[" +
        string.Join(",", tags.Select(t => $"{{\"tag_name\":\"{t.Tag}\",\"tag_confidence\":{t.Confidence},\"tag_confidence_f\":{t.Confidence}.0}}")) + "]}";

    /// <summary>Storage and report endpoints (plain HTTP host).</summary>
    public void MapStorage(WebApplication app)
    {
        app.MapMethods(StorePath, ["PUT", "GET"], (Delegate)Store);
        app.MapPost(ReportPath, (Delegate)Report);
    }

    /// <summary>Moderation endpoints (to be mapped on an HTTPS host).</summary>
    public void MapModeration(WebApplication app)
    {
        app.MapPost(PornPath, (Delegate)((HttpContext c) => Moderate(c, PornPath)));
        app.MapPost(TerrorismPath, (Delegate)((HttpContext c) => Moderate(c, TerrorismPath)));
    }

    private async Task<IResult> Store(HttpContext c)
    {
        var q = c.Request.Query;
        string action = q["action"].ToString(), md5 = q["md5"].ToString(), uuid = q["cross_uuid"].ToString();
        if (action == "put" && c.Request.Method == "PUT")
        {
            using var reader = new StreamReader(c.Request.Body, Encoding.UTF8);
            string b64 = await reader.ReadToEndAsync();
            if (md5 != Md5Hex(_keys.PutKey + b64)) return Results.Text("3,bad signature");
            _blobs[uuid] = b64;
            return Results.Text("0");
        }
        if (action == "get" && c.Request.Method == "GET")
        {
            if (md5 != Md5Hex(_keys.GetKey + uuid + q["status"])) return Results.Text("3,bad signature,");
            return _blobs.TryGetValue(uuid, out var data) ? Results.Text("0," + uuid + "," + data) : Results.Text("4,missing,");
        }
        return Results.Text("2,unknown action");
    }

    private async Task<IResult> Report(HttpContext c)
    {
        var q = c.Request.Query;
        if (q["counter"] != "haoPingYouLi") return Results.Text("2,unknown counter");
        if (q["key"] != Md5Hex(Md5Hex(_keys.GoodReviewKey))) return Results.Text("3,bad key");
        var form = await c.Request.ReadFormAsync();
        string data = q["data"].ToString();
        int bar = data.LastIndexOf('|');
        // The query carries the image too; it must agree with the form body.
        if (bar < 0 || form.Count != 1 || data[(bar + 1)..] != form.First().Value.ToString()) return Results.Text("5,bad body");
        _goodReviews.Enqueue(data[..bar]);
        return Results.Text("0,ok");
    }

    private async Task<IResult> Moderate(HttpContext c, string path)
    {
        if (!CheckAuthorization(c.Request.Headers.Authorization.ToString()))
            return Results.Text("""{"errorcode":-1,"errormsg":"bad authorization"}""", "text/json");
        using var reader = new StreamReader(c.Request.Body, Encoding.UTF8);
        string body = await reader.ReadToEndAsync();
        if (!body.StartsWith("{\"app_id\":\"" + _keys.YoutuAppId + "\",\"image\":\"", StringComparison.Ordinal))
            return Results.Text("""{"errorcode":-2,"errormsg":"bad body"}""", "text/json");
        ModerationRequests.Enqueue(path);
        return Results.Text(_moderation[path], "text/json");
    }

    /// <summary>Base64(HMAC-SHA1(S, secret key) followed by S), with S naming our user, app and secret id.</summary>
    private bool CheckAuthorization(string header)
    {
        byte[] raw;
        try { raw = Convert.FromBase64String(header); }
        catch (FormatException) { return false; }
        if (raw.Length <= 20) return false;
        var s = raw.AsSpan(20).ToArray();
        var expected = HMACSHA1.HashData(Encoding.UTF8.GetBytes(_keys.YoutuSecretKey), s);
        if (!CryptographicOperations.FixedTimeEquals(expected, raw.AsSpan(0, 20))) return false;
        string text = Encoding.UTF8.GetString(s);
        return text.StartsWith("u=" + _keys.YoutuUserId + "&a=" + _keys.YoutuAppId + "&k=" + _keys.YoutuSecretId + "&e=", StringComparison.Ordinal);
    }

    private static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}
