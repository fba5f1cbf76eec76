/*
 * Starts a dev server over a temporary lesson folder and fetches from it over HTTP, so content
 * type, byte ranges and 404 answers are checked as a client meets them.
 */
using Wrenly.Tools.DevServer;
using Wrenly.Tools.DevServer.Web;

namespace Wrenly.Host.Tests.Bridges;

public class WebLessonsServiceTests
{
    [Fact]
    public async Task The_dev_server_serves_the_lesson_pages_with_ranges_and_nothing_outside_their_folder()
    {
        var dir = Directory.CreateTempSubdirectory("wrenly-web-lessons").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Web", "video"));
            File.WriteAllText(Path.Combine(dir, "Web", "quiz.html"), "<!doctype html><p>找一找</p>");
            File.WriteAllBytes(Path.Combine(dir, "Web", "video", "sun.webm"), [1, 2, 3, 4, 5, 6, 7, 8]);
            File.WriteAllText(Path.Combine(dir, "secret.txt"), "not a lesson");
            // Port 0 takes a free port, and BaseUrl then gives the address to call. The server is
            // disposed when the try block ends, before the finally deletes the folder it serves
            // from.
            await using var server = await DevServerHost.StartAsync(0, [new WebLessonsService(Path.Combine(dir, "Web"))]);
            using var http = new HttpClient();

            var page = await http.GetAsync(server.BaseUrl + "/web/quiz.html");
            Assert.Equal("text/html", page.Content.Headers.ContentType!.MediaType);
            Assert.Contains("找一找", await page.Content.ReadAsStringAsync());

            var range = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/web/video/sun.webm");
            // Both ends count from zero and are included, so 2 to 4 picks the third to fifth
            // bytes: 3, 4, 5.
            range.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(2, 4);
            var part = await http.SendAsync(range);
            Assert.Equal(System.Net.HttpStatusCode.PartialContent, part.StatusCode);
            Assert.Equal(new byte[] { 3, 4, 5 }, await part.Content.ReadAsByteArrayAsync());

            // secret.txt does exist, one level above the served folder, so its 404 is not due to a
            // missing file as with missing.html.
            foreach (var outside in new[] { "/web/../secret.txt", "/web/%2e%2e/secret.txt", "/web/missing.html" })
                Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(server.BaseUrl + outside)).StatusCode);
        }
        finally { Directory.Delete(dir, true); }
    }
}
