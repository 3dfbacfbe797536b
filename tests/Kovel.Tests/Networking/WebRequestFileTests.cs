/*
 * Covers requests whose address is a local file, given as a file URL or as a plain path, and the
 * texture download handler over HTTP and files. Each test gets a freshly reset engine but shares
 * one TestServer, whose folder holds the files. WebPump sends the request and steps frames until
 * it is done, after which the result, error text and handler contents are checked.
 */
using Kovel.Networking;
using Kovel.Rendering;

namespace Kovel.Tests.Networking;

public class WebRequestFileTests : IClassFixture<TestServer>
{
    private readonly TestServer _server;

    public WebRequestFileTests(TestServer server)
    {
        Engine.Reset();
        _server = server;
    }

    private string SpacedFile()
    {
        string path = Path.Combine(_server.Root, "with space #1.txt");
        File.WriteAllText(path, "\uFEFFspaced 中");
        return path;
    }

    [Fact]
    public void File_url_reads_the_file()
    {
        string path = SpacedFile();
        using var r = WebPump.Send(WebRequest.Get(new Uri(path).AbsoluteUri));
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Null(r.Error);
        Assert.Equal("spaced 中", r.DownloadHandler!.Text);
        Assert.Equal(0, r.ResponseCode);
    }

    [Fact]
    public void Plain_path_reads_the_file_as_named()
    {
        string path = SpacedFile();
        using var r = WebPump.Send(WebRequest.Get(path));
        Assert.Equal(WebRequestResult.Success, r.Result);
        Assert.Equal("spaced 中", r.DownloadHandler!.Text);
        // Data keeps the byte order mark that Text drops.
        Assert.Equal(File.ReadAllBytes(path), r.DownloadHandler.Data);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Missing_file_ends_with_an_error(bool asUrl)
    {
        string path = Path.Combine(_server.Root, "missing.txt");
        using var r = WebPump.Send(WebRequest.Get(asUrl ? new Uri(path).AbsoluteUri : path));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.StartsWith("Cannot read file: not found", r.Error);
        Assert.Null(r.DownloadHandler!.Data);
    }

    /// <summary>
    /// A PUT to a path must end as a connection error, and the byte comparison proves the file's
    /// content is unchanged afterwards.
    /// </summary>
    [Fact]
    public void File_cannot_be_written_through_a_request()
    {
        string path = SpacedFile();
        var before = File.ReadAllBytes(path);
        using var r = WebPump.Send(WebRequest.Put(path, "overwrite"));
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void Large_file_reports_its_length()
    {
        using var r = WebPump.Send(WebRequest.Get(Path.Combine(_server.Root, "large.bin")));
        Assert.Equal(_server.LargeBytes, r.DownloadHandler!.Data);
        // A file has no response headers of its own, so the request supplies Content-Length from
        // the size, here 300000.
        Assert.Equal(_server.LargeBytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), r.GetResponseHeader("Content-Length"));
    }

    public static TheoryData<string> ImageSources => new() { "http", "file-url", "path" };

    [Theory]
    [MemberData(nameof(ImageSources))]
    public void Texture_download_decodes_a_readable_texture(string source)
    {
        string path = Path.Combine(_server.Root, "image.png");
        string url = source switch
        {
            "http" => _server.Url("image.png"),
            "file-url" => new Uri(path).AbsoluteUri,
            _ => path,
        };
        var handler = new DownloadHandlerTexture();
        using var r = WebPump.Send(new WebRequest(url) { DownloadHandler = handler });
        Assert.Equal(WebRequestResult.Success, r.Result);
        var texture = handler.Texture;
        Assert.NotNull(texture);
        Assert.Equal(3, texture.Width);
        Assert.Equal(2, texture.Height);
        Assert.True(texture.IsReadable);
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), texture.GetPixel(2, 1));
        Assert.Equal(_server.PngBytes, handler.Data);
    }

    [Fact]
    public void Texture_download_of_something_else_is_a_data_error()
    {
        var handler = new DownloadHandlerTexture();
        // The download itself works, but the bytes are not an image. That is reported apart from
        // connection errors, and the raw text stays readable for diagnosis.
        using var r = WebPump.Send(new WebRequest(_server.Url("hello.txt")) { DownloadHandler = handler });
        Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
        Assert.NotNull(r.Error);
        Assert.Null(handler.Texture);
        Assert.Equal("hello, web", handler.Text);
    }
}
