/*
 * Exercises WebRequest over HTTP against the shared loopback server. A test builds a request, lets
 * WebPump send it and step frames, then inspects the result, headers and handler; for uploads,
 * Json and Body unpack what the echo endpoint received. State changes appear on a frame step, not
 * when the transport ends, so tests that watch this call Send, WaitForTransport or Engine.Step
 * themselves. Fault rules added to the server simulate stalls and dropped connections, and
 * RequestWaiter checks waiting from a routine.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using DevServer;
using Kovel.Networking;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;

namespace Kovel.Tests.Networking;

public class WebRequestHttpTests : IClassFixture<TestServer>
{
    private readonly TestServer _server;

    public WebRequestHttpTests(TestServer server)
    {
        Engine.Reset();
        _server = server;
    }

    private static JsonElement Json(WebRequest r) => JsonDocument.Parse(r.DownloadHandler!.Text!).RootElement;

    /// <summary>
    /// The echo endpoint sends the body as Base64 so that arbitrary bytes survive JSON; this undoes
    /// that and reads the bytes as UTF-8.
    /// </summary>
    private static string Body(JsonElement echo) => Encoding.UTF8.GetString(Convert.FromBase64String(echo.GetProperty("body").GetString()!));

    [Fact]
    public void Get_downloads_bytes_and_text()
    {
        using var r = WebPump.Send(WebRequest.Get(_server.Url("hello.txt")));
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Null(r.Error);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal("hello, web", r.DownloadHandler!.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("hello, web"), r.DownloadHandler.Data);
        // "hello, web" is 10 ASCII characters, hence 10 bytes; the lowercase name also shows that
        // lookup ignores case.
        Assert.Equal("10", r.GetResponseHeader("content-length"));
    }

    /// <summary>
    /// The limit is inclusive: the 300000-byte file passes at 300000 and fails at 299999.
    /// </summary>
    [Theory]
    [InlineData(300_000, true)]
    [InlineData(299_999, false)]
    public void A_body_longer_than_the_limit_fails_while_it_arrives(long limit, bool fits)
    {
        using var r = WebRequest.Get(_server.Url("large.bin"));
        r.MaxBodyBytes = limit;
        WebPump.Send(r);
        Assert.Equal(fits, r.Error == null);
        if (fits) Assert.Equal(_server.LargeBytes, r.DownloadHandler!.Data);
        else Assert.StartsWith("Receiving data failed: the body of 300000 bytes is longer than the 299999 accepted", r.Error);
        // The limit is fixed once the request has been sent, even after it has completed.
        Assert.Throws<InvalidOperationException>(() => r.MaxBodyBytes = 1);
    }

    [Fact]
    public void Completion_is_only_visible_after_a_frame_step()
    {
        using var r = WebRequest.Get(_server.Url("hello.txt"));
        var op = r.Send();
        // True means the transport ended within the wait; without it the checks below could pass
        // merely because the download was still running.
        Assert.True(r.WaitForTransport(30_000));
        // The transport has finished, but nothing shows until the main thread steps a frame.
        Assert.False(r.IsDone);
        Assert.False(op.IsDone);
        Assert.Equal(WebRequestResult.InProgress, r.Result);
        Assert.Null(r.DownloadHandler!.Data);
        Assert.Equal(0, r.ResponseCode);
        Engine.Step(1f / 60);
        Assert.True(r.IsDone);
        Assert.True(op.IsDone);
        Assert.Equal("hello, web", r.DownloadHandler.Text);
    }

    [Fact]
    public void Large_download_reports_progress_and_all_bytes()
    {
        using var r = WebRequest.Get(_server.Url("large.bin"));
        Assert.Equal(0f, r.DownloadProgress);
        WebPump.Send(r);
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(_server.LargeBytes, r.DownloadHandler!.Data);
        Assert.Equal(_server.LargeBytes.Length, r.DownloadedBytes);
        Assert.Equal(1f, r.DownloadProgress);
    }

    /// <summary>
    /// HEAD reports the length the body would have, 10, while nothing is downloaded and no download
    /// handler exists.
    /// </summary>
    [Fact]
    public void Head_gets_headers_without_a_body()
    {
        using var r = WebPump.Send(WebRequest.Head(_server.Url("hello.txt")));
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal(200, r.ResponseCode);
        Assert.Null(r.DownloadHandler);
        Assert.Equal("10", r.GetResponseHeader("Content-Length"));
        Assert.Equal(0, r.DownloadedBytes);
    }

    [Fact]
    public void Post_raw_body_with_request_headers()
    {
        var body = Encoding.UTF8.GetBytes("{\"a\":1}");
        using var r = WebRequest.Post(_server.Url("echo?x=1"), body);
        r.SetRequestHeader("Content-Type", "text/json");
        r.SetRequestHeader("Authorization", "Bearer abc");
        r.SetRequestHeader("X-Script", "값");
        WebPump.Send(r);
        Assert.Equal(WebRequestResult.Success, r.Result);
        var echo = Json(r);
        Assert.Equal("POST", echo.GetProperty("method").GetString());
        Assert.Equal("?x=1", echo.GetProperty("query").GetString());
        Assert.Equal("{\"a\":1}", Body(echo));
        var headers = echo.GetProperty("headers");
        Assert.Equal("text/json", headers.GetProperty("Content-Type").GetString());
        Assert.Equal("Bearer abc", headers.GetProperty("Authorization").GetString());
        // {"a":1} is 7 bytes, so UploadedBytes ends at 7 and the progress at 1.
        Assert.Equal(body.Length, r.UploadedBytes);
        Assert.Equal(1f, r.UploadProgress);
    }

    [Fact]
    public void Put_sends_text_as_utf8()
    {
        using var r = WebPump.Send(WebRequest.Put(_server.Url("echo"), "données 中"));
        var echo = Json(r);
        Assert.Equal("PUT", echo.GetProperty("method").GetString());
        Assert.Equal("données 中", Body(echo));
    }

    [Fact]
    public void Url_encoded_form_arrives_as_fields()
    {
        // The values contain characters that mean something in an encoded form. Left unescaped, &
        // and = would split the first field, and the + in the second would arrive as a space.
        var fields = new Dictionary<string, string> { ["name"] = "a b&c=d", ["data"] = "QUJD+/==", ["lang"] = "中文" };
        using var r = WebPump.Send(WebRequest.PostForm(_server.Url("echo"), fields));
        var echo = Json(r);
        Assert.StartsWith("application/x-www-form-urlencoded", echo.GetProperty("headers").GetProperty("Content-Type").GetString());
        var form = echo.GetProperty("form");
        Assert.Equal("a b&c=d", form.GetProperty("name")[0].GetString());
        Assert.Equal("QUJD+/==", form.GetProperty("data")[0].GetString());
        Assert.Equal("中文", form.GetProperty("lang")[0].GetString());
    }

    /// <summary>
    /// The fields come as a sequence of pairs because a dictionary could not hold k twice. The
    /// exception is thrown while the request is built, names the repeated key, and the unchanged
    /// request count shows nothing reached the server.
    /// </summary>
    [Fact]
    public void Url_encoded_form_with_a_duplicate_name_fails_before_sending()
    {
        int before = _server.Http.Requests.Count;
        var fields = new[] { KeyValuePair.Create("k", "1"), KeyValuePair.Create("k", "2") };
        var e = Assert.Throws<ArgumentException>(() => WebRequest.PostForm(_server.Url("echo"), fields));
        Assert.Contains("'k'", e.Message);
        Assert.Equal(before, _server.Http.Requests.Count);
    }

    [Fact]
    public void Engine_form_of_text_fields_arrives_as_fields()
    {
        var form = new WebForm();
        form.AddField("user", "kim");
        form.AddField("level", 12);
        using var r = WebPump.Send(WebRequest.Post(_server.Url("echo"), form));
        var fields = Json(r).GetProperty("form");
        Assert.Equal("kim", fields.GetProperty("user")[0].GetString());
        Assert.Equal("12", fields.GetProperty("level")[0].GetString());
    }

    [Fact]
    public void Engine_form_with_binary_data_travels_as_multipart()
    {
        var form = new WebForm();
        form.AddField("title", "shot \"1\"");
        // Adding binary data switches the form to multipart. The bytes include 0, 255 and a CR LF
        // pair, which would be damaged by treating the content as text or by line-based splitting
        // at the boundary.
        form.AddBinaryData("file", [0, 1, 2, 255, 13, 10], "shot.png", "image/png");
        using var r = WebPump.Send(WebRequest.Post(_server.Url("echo"), form));
        var echo = Json(r);
        Assert.StartsWith("multipart/form-data; boundary=", echo.GetProperty("headers").GetProperty("Content-Type").GetString());
        Assert.Equal("shot \"1\"", echo.GetProperty("form").GetProperty("title")[0].GetString());
        var file = echo.GetProperty("files").GetProperty("file");
        Assert.Equal("shot.png", file[0].GetString());
        Assert.Equal("image/png", file[1].GetString());
        Assert.Equal(new byte[] { 0, 1, 2, 255, 13, 10 }, Convert.FromBase64String(file[2].GetString()!));
    }

    [Fact]
    public void Response_headers_are_read_case_insensitively_and_joined()
    {
        using var r = WebPump.Send(WebRequest.Get(_server.Url("reply-headers")));
        Assert.Equal("ok", r.GetResponseHeader("x-reply"));
        Assert.Equal("one, two", r.GetResponseHeader("X-Multi"));
        Assert.Equal("with headers", r.DownloadHandler!.Text);
    }

    /// <summary>
    /// A space is not allowed in a header name, and a line break in a value would start a second
    /// header. Content-Length is refused even with a plain number. The check happens in
    /// SetRequestHeader, before sending.
    /// </summary>
    [Theory]
    [InlineData("Bad Name", "v")]
    [InlineData("X-Evil", "a\r\nX-Forged: 1")]
    [InlineData("Content-Length", "5")]
    public void Unsafe_request_headers_are_refused(string name, string value)
    {
        using var r = WebRequest.Get(_server.Url("echo"));
        Assert.Throws<ArgumentException>(() => r.SetRequestHeader(name, value));
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void Http_error_status_is_a_protocol_error_with_its_body(int code, string error)
    {
        using var r = WebPump.Send(WebRequest.Get(_server.Url("status/" + code)));
        Assert.Equal(WebRequestResult.ProtocolError, r.Result);
        Assert.Equal(code, r.ResponseCode);
        // Error repeats the status line, and the body of the failed reply is still delivered
        // through the handler.
        Assert.Equal(error, r.Error);
        Assert.Equal("status body " + code, r.DownloadHandler!.Text);
    }

    /// <summary>
    /// The listener is started to obtain a port that was free and stopped to leave it closed, so
    /// the connection is refused. No reply means no status, hence 0.
    /// </summary>
    [Fact]
    public void Refused_connection_is_a_connection_error()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var r = WebPump.Send(WebRequest.Get($"http://127.0.0.1:{port}/x"));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.StartsWith("Cannot connect to destination host", r.Error);
        Assert.Equal(0, r.ResponseCode);
        Assert.Null(r.DownloadHandler!.Data);
    }

    [Fact]
    public void Timeout_ends_a_stalled_request()
    {
        // Each stalling test uses a path of its own, so its rule does not catch requests of other
        // tests on the shared server.
        _server.Http.AddFault(new FaultRule("/stall-timeout", FaultKind.Stall));
        using var r = WebRequest.Get(_server.Url("stall-timeout"));
        r.Timeout = 1;
        WebPump.Send(r);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal("Request timeout", r.Error);
    }

    [Fact]
    public void Abort_ends_a_stalled_request_at_the_next_frame()
    {
        _server.Http.AddFault(new FaultRule("/stall-abort", FaultKind.Stall));
        using var r = WebRequest.Get(_server.Url("stall-abort"));
        r.Send();
        // A step before the abort shows that the request is really pending, so the later end comes
        // from Abort.
        Engine.Step(1f / 60);
        Assert.False(r.IsDone);
        r.Abort();
        WebPump.Run(r);
        Assert.Equal("Request aborted", r.Error);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
    }

    [Fact]
    public void Dropped_connection_mid_body_is_an_error_not_a_short_success()
    {
        _server.Http.AddFault(new FaultRule("/large.bin", FaultKind.DropMidBody));
        using var r = WebPump.Send(WebRequest.Get(_server.Url("large.bin")));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.StartsWith("Receiving data failed", r.Error);
        // The part received before the drop is withheld, so a caller cannot mistake it for the
        // whole file.
        Assert.Null(r.DownloadHandler!.Data);
    }

    [Fact]
    public void A_request_is_sent_once_and_fixed_after_sending()
    {
        using var r = WebRequest.Get(_server.Url("hello.txt"));
        r.Send();
        Assert.Throws<InvalidOperationException>(() => r.Send());
        Assert.Throws<InvalidOperationException>(() => r.SetRequestHeader("X-Late", "1"));
        // The refused calls must leave the running request intact, so it is still pumped to
        // completion.
        WebPump.Run(r);
    }

    /// <summary>
    /// Get and Send accept a bad address without throwing; the failure arrives like other results,
    /// on a frame step. That is why IsDone is still false straight after Send.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/x", "Unsupported address scheme")]
    [InlineData("http://", "Malformed address")]
    [InlineData("", "The request address is empty")]
    public void Bad_addresses_fail_at_the_next_frame(string url, string error)
    {
        using var r = WebRequest.Get(url);
        r.Send();
        Assert.False(r.IsDone);
        WebPump.Run(r);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.StartsWith(error, r.Error);
    }

    [Fact]
    public void A_routine_waits_for_a_request()
    {
        var host = new GameObject("web").AddComponent<RequestWaiter>();
        host.Url = _server.Url("hello.txt");
        host.StartRoutine(host.Run());
        // StartRoutine runs the routine up to its first yield at once, so the request exists
        // before a frame is stepped.
        Assert.NotNull(host.Request);
        for (int i = 0; i < 2000 && host.Text == null; i++)
        {
            host.Request!.WaitForTransport(50);
            Engine.Step(1f / 60);
        }
        Assert.Equal("hello, web", host.Text);
        // The routine resumed in the same frame the request completed.
        Assert.Equal(host.DoneFrame, host.ResumeFrame);
    }

    private sealed class RequestWaiter : Behaviour
    {
        public string Url = "";
        public WebRequest? Request;
        public string? Text;
        /// <summary>
        /// The start values differ, so the equality check in the test fails unless both frames were
        /// recorded.
        /// </summary>
        public int DoneFrame = -1, ResumeFrame = -2;

        public System.Collections.IEnumerator Run()
        {
            Request = WebRequest.Get(Url);
            var op = Request.Send();
            // Subscribing after Send is early enough because completion is raised on a later frame
            // step.
            op.Completed += _ => DoneFrame = Time.FrameCount;
            yield return op;
            ResumeFrame = Time.FrameCount;
            // The text is copied before Dispose, and setting it is what ends the test's loop.
            Text = Request.DownloadHandler!.Text;
            Request.Dispose();
        }
    }
}
