/*
 * Posts multipart uploads to the dev server's log endpoint and compares the HTTP answer with what
 * the shared log service kept. The first test sends good gzip data, reads the text back over GET,
 * then has the endpoint answer 500. The theory builds one broken body per kind and expects a 400
 * that opens with the reason, with no batch stored. Both begin with a reset, because the server
 * outlives a single test.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Wrenly.Host.Platform;
using Wrenly.Tools.DevServer.Logs;

namespace Wrenly.Host.Tests.Records;

[Collection(RecordsCollection.Name)]
public sealed class LogEndpointTests(LogServer server) : IDisposable
{
    private static readonly HttpClient Http = new();

    /// <summary>
    /// The first test leaves the server answering 500; the reset keeps that setting from reaching
    /// the next test.
    /// </summary>
    public void Dispose() => server.Log.Reset();

    [Fact]
    public async Task A_valid_upload_is_answered_OK_and_its_lines_can_be_read_back()
    {
        server.Log.Reset();
        using var post = HttpPost.MultipartFile(server.Url, "d", "file.dat", "application/octet-stream", Gzip("one\ntwo\n"));
        await post.Completion;
        Assert.True(post.isDone);
        Assert.Equal(200, post.responseCode);
        Assert.Equal("OK", post.text);
        Assert.Equal("one\ntwo\n", await Http.GetStringAsync(server.Url));

        // Switched to 500 the endpoint refuses and keeps nothing.
        (await Http.PostAsync(server.Url + "/reply?status=500", null)).EnsureSuccessStatusCode();
        using var refused = HttpPost.MultipartFile(server.Url, "d", "file.dat", "application/octet-stream", Gzip("three\n"));
        await refused.Completion;
        // An HTTP 500 is still a completed exchange, so error stays null and only responseCode
        // shows the refusal.
        Assert.True(refused.isDone);
        Assert.Equal(500, refused.responseCode);
        Assert.Null(refused.error);
        Assert.Equal(["one", "two"], server.Log.Lines);
    }

    public static TheoryData<string, string> Malformed => new()
    {
        { "plain", "not a gzip stream" },
        { "two-members", "gzip trailer does not match" },
        { "no-final-newline", "text does not end with a line break" },
        { "not-utf8", "text is not UTF-8" },
        { "wrong-part", "no part \"d\"" },
        { "truncated", "gzip trailer does not match" },
        { "corrupt", "broken gzip stream" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task Malformed_uploads_are_refused_with_the_reason(string kind, string problem)
    {
        server.Log.Reset();
        var part = "d";
        // The 500 lines make the compressed data longer than 40 bytes, so the slice cuts inside
        // the stream and the trailer is lost. The default arm serves "corrupt".
        byte[] data = kind switch
        {
            "plain" => "one\ntwo\n"u8.ToArray(),
            "two-members" => [.. Gzip("one\n"), .. Gzip("two\n")],
            "no-final-newline" => Gzip("one\ntwo"),
            "not-utf8" => GzipBytes([0x6f, 0xff, 0xfe, 0x0a]),
            "wrong-part" => Gzip("one\n"),
            "truncated" => Gzip(string.Concat(Enumerable.Range(0, 500).Select(i => i + " some line\n")))[..40],
            _ => Corrupt(Gzip("one\ntwo\n")),
        };
        if (kind == "wrong-part") part = "x";
        var file = new ByteArrayContent(data);
        file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        using var form = new MultipartFormDataContent { { file, part, "file.dat" } };

        var response = await Http.PostAsync(server.Url, form);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.StartsWith(problem, await response.Content.ReadAsStringAsync());
        Assert.Empty(server.Log.Batches);
    }

    /// <summary>The first deflate block gets the reserved block type.</summary>
    private static byte[] Corrupt(byte[] gz)
    {
        // Without optional fields the gzip header takes bytes 0 to 9, so byte 10 opens the deflate
        // data. Bit 0 marks the last block and bits 1 and 2 hold the type; setting both gives type
        // 3.
        gz[10] |= 0b110;
        return gz;
    }

    private static byte[] Gzip(string text) => GzipBytes(Encoding.UTF8.GetBytes(text));

    private static byte[] GzipBytes(byte[] raw)
    {
        var ms = new MemoryStream();
        // Closing the GZipStream writes the last block and the trailer, so ToArray has to come
        // after it.
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(raw);
        return ms.ToArray();
    }
}
