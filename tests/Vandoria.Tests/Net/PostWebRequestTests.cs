/*
 * Runs the client's web requests against two local servers, plain HTTP for storage and a
 * fixed-answer endpoint, HTTPS for photo moderation. The constructor starts both and then points
 * the client's static settings, keys and trusted roots at them; Dispose undoes most of that
 * because the state is shared by the whole process. Requests are routines that advance with engine
 * frames, so each test starts one and steps frames until its callback has stored a result.
 * Failures are checked through the callback code and the collected error log.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using DevServer;
using DevServer.Services;
using Kovel;
using Kovel.Networking;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Vandoria.Tests.Net;

/// <summary>The scripts' web requests against the dev server's service stand-ins on 127.0.0.1.</summary>
public sealed class PostWebRequestTests : IDisposable
{
    /// <summary>
    /// The services receive these keys directly and the client through ShareWithClient, so a test
    /// can change the client's side alone and make the signatures disagree.
    /// </summary>
    private static readonly WebServiceKeys Keys = new()
    {
        PutKey = "P7#kq!Zr2Lm9Xw4Tb6Nv",
        GetKey = "G3$hs@Yp8Qd1Vc5Rj0Ue",
        GoodReviewKey = "R2d4F6h8J0k2L4m6N8p0Q2s4T6v8W0x2Y4z6A8b0C2d4",
        YoutuUserId = "123456789",
        YoutuAppId = "87654321",
        YoutuSecretId = "AKIDabcdefghijklmnopqrstuvwxyz012345",
        YoutuSecretKey = "abcdefghijklmnopqrstuvwxyz012345",
    };

    private readonly WebServices _services = new(Keys);
    private readonly DevServerHost _http;
    private readonly DevServerHost _https;
    private readonly X509Certificate2 _certificate = MakeCertificate();
    private readonly List<string> _errors = new();
    /// <summary>
    /// What the fixed endpoint received. Requests are handled on server threads, so access is
    /// locked.
    /// </summary>
    private readonly List<(string Method, string Query, string Body, string ContentType, string Header)> _seen = new();
    private string _fixedAnswer = "0";
    private readonly string _logFile = Path.Combine(Path.GetTempPath(), "postweb-" + Guid.NewGuid().ToString("N") + ".log");

    public PostWebRequestTests()
    {
        Engine.Reset();
        AssetDataPath.IsSDK = false; // the neutral desktop bridge hosts the routines
        Log.OpenFile(_logFile);
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) _errors.Add(m); };
        SetKeys(Keys);
        // Both servers must be running before the URLs below are formed, because their ports are
        // known only then.
        var plain = new DevServerOptions { Output = null };
        plain.Endpoints.Add(_services.MapStorage);
        plain.Endpoints.Add(app => app.Map("/fixed", (Delegate)Fixed));
        _http = DevServerHost.Start(plain);
        var secure = new DevServerOptions { Output = null, Certificate = _certificate };
        secure.Endpoints.Add(_services.MapModeration);
        _https = DevServerHost.Start(secure);
        // The client has to trust the self-signed certificate for HTTPS to succeed; RawData holds
        // the public part without the private key.
        TrustedRoots.Add(X509CertificateLoader.LoadCertificate(_certificate.RawData));
        Environment.SetEnvironmentVariable("VANDORIA_MODERATION_HOST", "localhost:" + _https.Port);
        ServerConfig.PostWebRequestURL = _http.BaseAddress + "store?";
        ServerConfig.ClientBiUrl = _http.BaseAddress + "bi?g=1";
    }

    public void Dispose()
    {
        // The log has to be closed before its file can be deleted at the end.
        Log.CloseFile();
        AssetDataPath.IsSDK = true;
        _http.Dispose();
        _https.Dispose();
        TrustedRoots.Clear();
        SetKeys(new WebServiceKeys());
        Environment.SetEnvironmentVariable("VANDORIA_MODERATION_HOST", null);
        File.Delete(_logFile);
    }

    private static void SetKeys(WebServiceKeys k) => k.ShareWithClient();

    /// <summary>
    /// Records the request before answering, so once a client has its answer the entry is already
    /// in _seen.
    /// </summary>
    private async Task<IResult> Fixed(HttpContext c)
    {
        using var reader = new StreamReader(c.Request.Body);
        string body = await reader.ReadToEndAsync();
        lock (_seen) _seen.Add((c.Request.Method, c.Request.QueryString.Value ?? "", body, c.Request.ContentType ?? "", c.Request.Headers["X-Sign"].ToString()));
        return Results.Text(_fixedAnswer);
    }

    private static X509Certificate2 MakeCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=vandoria-moderation-test", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The client connects to "localhost", so the certificate must carry that name. Its
        // validity starts a day early to tolerate clock differences.
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Exporting and loading again gives a certificate with its own private key, which stays
        // usable after key and made are disposed.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    /// <summary>
    /// Null means the callback has not run yet, so a reported code of 0 still ends the wait.
    /// </summary>
    private static int Wait(Func<int?> result, string what)
    {
        Frames.StepUntil(() => result() != null, what);
        return result()!.Value;
    }

    [Fact]
    public void A_blob_uploads_and_downloads_with_valid_signatures()
    {
        var web = new PostWebRequest();
        int? put = null;
        // These bytes become QUJD/z4/ in Base64, so the upload also carries a slash through
        // signing and form encoding.
        var blob = new byte[] { 0x41, 0x42, 0x43, 0xff, 0x3e, 0x3f };
        web.OnPut(blob, "voice-1", e => put = e);
        Assert.Equal(0, Wait(() => put, "the upload"));
        Assert.Equal(Convert.ToBase64String(blob), _services.Blobs["voice-1"]);

        (int Code, byte[]? Bytes)? got = null;
        web.OnGet("voice-1", (e, b) => got = (e, b));
        Frames.StepUntil(() => got != null, "the download");
        Assert.Equal(0, got!.Value.Code);
        Assert.Equal(blob, got.Value.Bytes);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_wrong_signature_is_reported_as_the_server_code_and_logged()
    {
        // Changes the client's key only. The server finds a different signature and answers 3,
        // which reaches the callback and the end of the log line.
        SetKeys(new WebServiceKeys { PutKey = "wrong key of twenty!" });
        int? put = null;
        new PostWebRequest().OnPut([1, 2], "x", e => put = e);
        Assert.Equal(3, Wait(() => put, "the upload"));
        Assert.Contains(_errors, e => e.StartsWith("Kovel.PostWebRequest.OnAsyncPut:", StringComparison.Ordinal) && e.EndsWith(">服端bug报3", StringComparison.Ordinal));
    }

    /// <summary>
    /// The answer is split at commas: the code first, the Base64 data third, so "0,field,QUJD"
    /// gives 41 42 43. Missing or empty data gives an empty array, unlike a transport error, which
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData("0", 0, "")]
    [InlineData("0,field,QUJD", 0, "414243")]
    [InlineData("4,missing,", 4, "")]
    public void Download_answers(string answer, int code, string hex)
    {
        _fixedAnswer = answer;
        ServerConfig.PostWebRequestURL = _http.BaseAddress + "fixed?";
        (int Code, byte[]? Bytes)? got = null;
        new PostWebRequest().OnGet("id", (e, b) => got = (e, b));
        Frames.StepUntil(() => got != null, "the download");
        Assert.Equal(code, got!.Value.Code);
        Assert.Equal(Convert.FromHexString(hex), got.Value.Bytes);
    }

    /// <summary>
    /// Only the part before the first comma decides: "0,and more" is a success, and "3,busy"
    /// reports 3 and is logged.
    /// </summary>
    [Theory]
    [InlineData("0", 0, false)]
    [InlineData("0,and more", 0, false)]
    [InlineData("3,busy", 3, true)]
    public void Upload_answers(string answer, int code, bool logged)
    {
        _fixedAnswer = answer;
        ServerConfig.PostWebRequestURL = _http.BaseAddress + "fixed?";
        int? put = null;
        new PostWebRequest().OnPut([9], "id", e => put = e);
        Assert.Equal(code, Wait(() => put, "the upload"));
        Assert.Equal(logged, _errors.Any(e => e.Contains("服端bug报")));
    }

    [Fact]
    public void A_non_numeric_answer_fails_the_routine_without_a_callback()
    {
        _fixedAnswer = "oops";
        ServerConfig.PostWebRequestURL = _http.BaseAddress + "fixed?";
        int? put = null;
        new PostWebRequest().OnPut([9], "id", e => put = e);
        // The text cannot be read as a number, so the routine ends with an error. A caller waiting
        // for the callback would wait forever, which is why the test waits for the log instead.
        Frames.StepUntil(() => _errors.Any(e => e.Contains("Routine")), "the routine's failure");
        Assert.Null(put);
    }

    [Fact]
    public void A_refused_connection_reports_1()
    {
        ServerConfig.PostWebRequestURL = "http://127.0.0.1:1/store?";
        int? put = null;
        (int, byte[]?)? got = null;
        var web = new PostWebRequest();
        web.OnPut([1], "id", e => put = e);
        web.OnGet("id", (e, b) => got = (e, b));
        Assert.Equal(1, Wait(() => put, "the upload"));
        Frames.StepUntil(() => got != null, "the download");
        Assert.Equal((1, (byte[]?)null), got!.Value);
        // The logged address stops before the question mark, so the query is not part of the
        // message.
        Assert.Contains(_errors, e => e.StartsWith("Kovel.PostWebRequest.OnAsyncPut.error:http://127.0.0.1:1/store>", StringComparison.Ordinal));
    }

    [Fact]
    public void The_good_review_upload_is_signed_and_carries_its_data()
    {
        int? put = null;
        new PostWebRequest().OnPutHaoPingImage([7, 7, 7], "role=5|server=2", e => put = e);
        Assert.Equal(0, Wait(() => put, "the upload"));
        Assert.Equal(["role=5|server=2"], _services.GoodReviews);
    }

    /// <summary>
    /// Mode 0 asks for both checks, 1 for the adult one, 2 for the violence one, and 5 for neither,
    /// which passes without a request. In mode 0 a flagged adult answer ends the inspection after
    /// one request, as with porn:50. If that check passes the second follows, so pubes:49 with
    /// blood:30 takes two requests and is flagged by the latter. The pairs around a limit show that
    /// knife passes at 9 and is flagged at 10.
    /// </summary>
    [Theory]
    [InlineData(0, "porn:50", "", 1, 1)]
    [InlineData(0, "normal_hot_porn:35,hot:70", "", 0, 2)]
    [InlineData(1, "normal_hot_porn:35,hot:80", "", 1, 1)]
    [InlineData(2, "", "knife:9", 0, 1)]
    [InlineData(2, "", "knife:10", 1, 1)]
    [InlineData(0, "pubes:49", "blood:30", 1, 2)]
    [InlineData(5, "porn:99", "", 0, 0)]
    public void Moderation_decisions(int inspect, string adult, string violence, int expected, int requests)
    {
        _services.SetModerationAnswer(WebServices.PornPath, WebServices.ModerationAnswer(Tags(adult)));
        _services.SetModerationAnswer(WebServices.TerrorismPath, WebServices.ModerationAnswer(Tags(violence)));
        int? result = null;
        new PostWebRequest().OnPhotoInspect([1, 2, 3], inspect, e => result = e);
        Assert.Equal(expected, Wait(() => result, "the moderation"));
        Assert.Equal(requests, _services.ModerationRequests.Count);
    }

    /// <summary>
    /// Turns "porn:35,hot:70" into name and score pairs. The empty list is handled first, since
    /// splitting it gives one empty piece without a score.
    /// </summary>
    private static (string, int)[] Tags(string list) =>
        list.Length == 0 ? [] : list.Split(',').Select(t => (t.Split(':')[0], int.Parse(t.Split(':')[1]))).ToArray();

    [Fact]
    public void A_moderation_host_that_fails_reports_2()
    {
        Environment.SetEnvironmentVariable("VANDORIA_MODERATION_HOST", "127.0.0.1:1");
        int? result = null;
        new PostWebRequest().OnPhotoInspect([1], 0, e => result = e);
        // An unreachable service reports 2, which callers can tell apart from passed (0) and
        // flagged (1).
        Assert.Equal(2, Wait(() => result, "the moderation"));
    }

    /// <summary>
    /// A service error judges the photo as not flagged and leaves a log entry. An answer without an
    /// error code and one with -1101 produce different log texts.
    /// </summary>
    [Theory]
    [InlineData("""{"errormsg":"nothing"}""", "云端报错")]
    [InlineData("""{"errorcode":-1101,"errormsg":"bad image"}""", "云端读图失败")]
    public void Service_errors_count_as_passed_and_are_logged(string answer, string logged)
    {
        Assert.False(PostWebRequest.PhotoInspectJudge(answer, 1));
        Assert.Contains(_errors, e => e.Contains(logged));
    }

    /// <summary>
    /// The later porn score of 20 replaces 70, so the photo passes; counting the highest would flag
    /// it. The second argument picks the set of tags: guns at 10 is flagged under 2, yet even 90
    /// passes under 3.
    /// </summary>
    [Fact]
    public void Judge_keeps_the_last_score_of_a_tag_and_skips_unknown_tags()
    {
        string answer = WebServices.ModerationAnswer(("porn", 70), ("smile", 99), ("porn", 20));
        Assert.False(PostWebRequest.PhotoInspectJudge(answer, 1));
        Assert.True(PostWebRequest.PhotoInspectJudge(WebServices.ModerationAnswer(("guns", 10)), 2));
        Assert.False(PostWebRequest.PhotoInspectJudge(WebServices.ModerationAnswer(("guns", 90)), 3));
    }

    /// <summary>
    /// Returns the newest recorded request. This holds because one request is finished before the
    /// next starts.
    /// </summary>
    private (string Method, string Query, string Body, string ContentType, string Header) Generic(string body, string sign)
    {
        string? answer = null;
        _fixedAnswer = "generic answer";
        new PostWebRequest().PostWebForStr(_http.BaseAddress + "fixed?q=1", body, sign, s => answer = s);
        Frames.StepUntil(() => answer != null, "the generic request");
        Assert.Equal("generic answer", answer);
        lock (_seen) return _seen[^1];
    }

    [Fact]
    public void Generic_requests_in_all_their_forms()
    {
        // An empty sign makes the request a GET, even though a body was given.
        Assert.Equal("GET", Generic("{\"a\":1}", "").Method);

        // With both a body and a sign, the body is posted as it is and the sign is read as header
        // names and values. A full-width comma inside a value becomes a plain one, which could not
        // be written directly because commas separate the items. The last name has no value and
        // does not stop the request.
        var raw = Generic("{\"a\":1}", "X-Sign,one，two,Dangling");
        Assert.Equal(("POST", "{\"a\":1}", "one,two"), (raw.Method, raw.Body, raw.Header));

        // With no body, a leading "form" selects a form whose values keep the full-width comma,
        // encoded as its three UTF-8 bytes.
        var engineForm = Generic("", "form,name,a，b,age,3");
        Assert.Equal("POST", engineForm.Method);
        Assert.Equal("name=a%EF%BC%8Cb&age=3", engineForm.Body, ignoreCase: true);

        // Without that word the pairs become a URL-encoded form, and here the full-width comma
        // does turn into a plain one, %2C.
        var urlForm = Generic("", "name,a，b,age,3");
        Assert.Equal("application/x-www-form-urlencoded", urlForm.ContentType);
        Assert.Equal("name=a%2Cb&age=3", urlForm.Body, ignoreCase: true);
    }

    [Fact]
    public void A_duplicate_form_field_fails_before_sending()
    {
        string? answer = null;
        new PostWebRequest().PostWebForStr(_http.BaseAddress + "fixed", "", "a,1,a,2", s => answer = s);
        Frames.StepUntil(() => answer != null, "the refusal");
        // The callback still gets an answer, so the caller is not left waiting, but no request
        // reached the server.
        lock (_seen) Assert.Empty(_seen);
    }

    [Fact]
    public void A_transport_error_reaches_the_generic_callback_as_text()
    {
        string? answer = null;
        new PostWebRequest().PostWebForStr("http://127.0.0.1:1/x", "", "", s => answer = s);
        Frames.StepUntil(() => answer != null, "the error");
        Assert.Contains("Cannot connect", answer);
    }

    [Fact]
    public void After_OnDestroy_nothing_starts_and_nothing_calls_back()
    {
        var web = new PostWebRequest();
        int? put = null;
        web.OnPut([1], "late", e => put = e);
        // The upload has already started and still arrives at the server; what OnDestroy stops is
        // its callback and any later start.
        web.OnDestroy(); // in flight: released without a callback
        web.OnPut([1], "never", e => put = e);
        Frames.StepUntil(() => _services.Blobs.ContainsKey("late"), "the in-flight upload");
        // A few more frames give a late callback the chance to run before put is checked.
        Frames.Step(5);
        Assert.Null(put);
        Assert.False(_services.Blobs.ContainsKey("never"));
    }

    [Fact]
    public void No_secret_reaches_the_log()
    {
        var web = new PostWebRequest();
        int done = 0;
        // The upload key alone is wrong, so that at least one request fails and writes to the log;
        // without output the search below would prove nothing.
        SetKeys(new WebServiceKeys
        {
            PutKey = "wrong key of twenty!",
            GetKey = Keys.GetKey,
            GoodReviewKey = Keys.GoodReviewKey,
            YoutuUserId = Keys.YoutuUserId,
            YoutuAppId = Keys.YoutuAppId,
            YoutuSecretId = Keys.YoutuSecretId,
            YoutuSecretKey = Keys.YoutuSecretKey,
        });
        web.OnPut([1], "a", _ => done++);
        web.OnGet("a", (_, _) => done++);
        web.OnPutHaoPingImage([1], "d", _ => done++);
        web.OnPhotoInspect([1], 0, _ => done++);
        Frames.StepUntil(() => done == 4, "every request");
        // Closing first ensures that the file holds everything written before it is read.
        Log.CloseFile();
        string log = File.ReadAllText(_logFile);
        Assert.Contains("OnAsyncPut", log);
        foreach (var secret in new[] { "wrong key of twenty!", Keys.GetKey, Keys.GoodReviewKey, Keys.YoutuSecretId, Keys.YoutuSecretKey })
            Assert.DoesNotContain(secret, log);
    }
}
