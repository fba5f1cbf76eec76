using Wrenly.Host.Records;
using Wrenly.Tools.DevServer;
using Wrenly.Tools.DevServer.Logs;

namespace Wrenly.EndToEnd.Tests;

/// <summary>The demo's action records and daily statistics, uploaded to the dev server's log endpoint.</summary>
[Collection(InProcessApp.Name)]
public class RecordsTests
{
    private static string Today(int n) => $"今日记录 Records today: <color=#f7931e><b>{n}</b></color>";

    [Fact]
    public async Task Presses_are_counted_today_uploaded_each_minute_and_listed_from_the_server()
    {
        // The answer comes a little after the server has stored the batch, as on a busy machine.
        var log = new LogUploadService { AnswerDelay = TimeSpan.FromMilliseconds(300) };
        await using var dev = await DevServerHost.StartAsync(0, [log]);
        using var data = new TempDir();
        string[] lines;
        using (var demo = DemoApp.Start(data.Path, "127.0.0.1:9", dev.BaseUrl))
        {
            // The first screen of the day is a statistic; presses are action records; a screen counts once a day.
            Assert.Equal(Today(1), demo.Text("HomePanel/RecordsToday"));
            demo.Click(DemoApp.HomeCards + "Item_1");
            demo.OpenFromHome("Records");
            demo.RunUntil(() => demo.Shown("RecordsPanel") && demo.Text("RecordsPanel/Server/Count").StartsWith("共 0 条", StringComparison.Ordinal), "server's empty log");
            Assert.Contains("<b>2</b>", demo.Text("RecordsPanel/Today/Actions"));
            // The count beside the list is the number of screens in it.
            Assert.Contains("<b>2</b>", demo.Text("RecordsPanel/Today/Screens"));
            Assert.Equal("今天去过 Visited today: 首页 Home, 我的记录 My records", demo.Text("RecordsPanel/Today/Modules"));
            demo.Click("RecordsPanel/Back");
            Assert.Equal(Today(5), demo.Text("HomePanel/RecordsToday"));
            Assert.Empty(log.Lines);

            // A minute later the writer uploads what is pending (one jump: a clock racing ahead would overlap uploads).
            demo.Clock.Advance(UserActionLogWriter.SEND_INTERVAL_S);
            demo.RunUntil(() => log.Lines.Count == 3, "first upload");
            // The server holds the lines; the app counts them as delivered only once it has the answer. Closing the app
            // before that would rightly send them again after the restart.
            demo.RunUntil(() => UserActionLogWriter.Instance is { InFlight.Count: 0 } w && w.LastSentId == w.LastId, "the answer to the upload");
            lines = [.. log.Lines];
            Assert.Single(log.Batches);
            Assert.All(lines, l => Assert.Contains(" uid=guest ", l));
            Assert.EndsWith("screen=Home press=Card" + DemoApp.LuaValue("Activities[2].panel"), lines[0]);
            Assert.EndsWith("screen=Home press=CardRecords", lines[1]);
            Assert.EndsWith("screen=Records press=Back", lines[2]);

            // The records screen lists what the server has, newest first.
            demo.OpenFromHome("Records");
            demo.RunUntil(() => demo.Text("RecordsPanel/Server/Count").StartsWith("共 3 条 3 records", StringComparison.Ordinal), "server's log");
            Assert.Equal(string.Join("\n", lines.Reverse()), DemoApp.DevLine("records.server"));
            Assert.Contains("All saved", demo.Text("RecordsPanel/Server/Lines"));
        }

        // The same day after a restart: the count goes on, Home is not a new statistic, the pending press goes up first.
        using (var demo = DemoApp.Start(data.Path, "127.0.0.1:9", dev.BaseUrl))
        {
            Assert.Equal(Today(6), demo.Text("HomePanel/RecordsToday"));
            demo.RunUntil(() => log.Lines.Count == 4, "upload after the restart");
            Assert.EndsWith("screen=Home press=CardRecords", log.Lines[3]);
            demo.RunUntil(() => UserActionLogWriter.Instance is { InFlight.Count: 0 } w && w.LastSentId == w.LastId, "the answer to the upload");
            Assert.Equal(4, log.Lines.Count);
        }
    }

    [Theory]
    [InlineData(true, "网络错误 Network error", "Tap Refresh later.")]
    [InlineData(false, "没有网络 No internet", "No internet. Connect, then try again.")]
    public void A_server_that_cannot_be_reached_is_a_short_message_that_says_what_to_do(bool netAvailable, string headline, string todo)
    {
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", "http://127.0.0.1:9", netAvailable);
        demo.OpenFromHome("Records");
        demo.RunUntil(() => demo.Shown("RecordsPanel") && demo.Text("RecordsPanel/Server/Count").Contains(headline), "the message");
        Assert.Contains(todo, demo.Text("RecordsPanel/Server/Lines"));
        demo.AssertFits("RecordsPanel/Server/Count");
        demo.AssertFits("RecordsPanel/Server/Lines");
        Assert.DoesNotContain("127.0.0.1", demo.Text("RecordsPanel/Today/Upload"));
    }

    /// <summary>Statistics count a screen again after a login as another user; the screen still counts names.</summary>
    [Fact]
    public void Screens_visited_is_the_number_of_screens_in_the_list_beside_it()
    {
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:9", "http://127.0.0.1:9");
        demo.OpenFromHome("Records");
        demo.RunUntil(() => demo.Shown("RecordsPanel"), "records screen");
        DemoApp.LuaValue("Records.listeners.records({ ymd = 0, actions = 4, screens = 5, modules = \"Home,Records,Login\" }) or true");
        Assert.Equal("今天去过 Visited today: 首页 Home, 我的记录 My records, 登录 Log in", demo.Text("RecordsPanel/Today/Modules"));
        Assert.Contains("<b>3</b>", demo.Text("RecordsPanel/Today/Screens"));
        Assert.StartsWith("5 screen statistics today", DemoApp.DevLine("records.statistics"));
    }
}
