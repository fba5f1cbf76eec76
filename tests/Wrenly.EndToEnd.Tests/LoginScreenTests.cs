/*
 * Drives the demo's login screen over loopback and checks both what the player reads and what the
 * development GameServer received. The three tests cover a working server that later drops the
 * connection, a port where nothing listens, and a device without a network. The gateway's port
 * goes into DemoApp.Start, so the server or the port probe has to come first. Addresses and
 * session details are expected in DemoApp.DevLine and must stay off the screen.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Wrenly.Tools.GameServer;

namespace Wrenly.EndToEnd.Tests;

/// <summary>The demo's login screen against the development game server on loopback.</summary>
[Collection(InProcessApp.Name)]
public class LoginScreenTests
{
    private const string Login = "LoginPanel/";

    /// <summary>
    /// The steps build on one another: the list must arrive before a server is picked, the login
    /// uses that pick, and the ping needs the login's session.
    /// </summary>
    [Fact]
    public void Lists_the_servers_logs_in_pings_and_reports_a_lost_connection()
    {
        using var game = new GameServer().Start();
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:" + game.Port, "http://127.0.0.1:9");

        demo.OpenFromHome("Login");
        // The pattern is false while the list is missing or has another number of rows, so it can
        // be polled from the first frame.
        demo.RunUntil(() => demo.Find(Login + "Servers/List") is { transform.childCount: 2 }, "server list");
        Assert.False(demo.Shown("HomePanel"));
        Assert.Equal("1  Wrenly 开发服", demo.Text(Login + "Servers/List/Server1/Name"));
        Assert.Equal("维护中 closed", demo.Text(Login + "Servers/List/Server2/State"));
        Assert.Contains("Found 2 servers", demo.Text(Login + "Status"));

        // A closed server cannot be picked; the open one can.
        demo.Click(Login + "Servers/List/Server2");
        Assert.Contains("This server is closed for maintenance.", demo.Text(Login + "Status"));
        demo.Click(Login + "Servers/List/Server1");
        Assert.Contains("已选择 Selected: Wrenly 开发服", demo.Text(Login + "Status"));

        // The gateway's address is for developers: the overlay has it, the screen does not.
        Assert.Equal("gateway 127.0.0.1:" + game.Port, DemoApp.DevLine("login.gateway"));
        Assert.Equal("", demo.Text(Login + "Servers/Gateway"));

        demo.Click(Login + "Session/LoginButton");
        demo.RunUntil(() => demo.Text(Login + "Session/State").StartsWith("已登录 Logged in: wrenly-guest", StringComparison.Ordinal), "login reply");
        // The screen already shows the reply, so the server has handled the login and its record
        // can be read without another wait.
        Assert.Equal("wrenly-guest", game.LastLogin!.SdkUid);
        Assert.Equal(1, game.LastServerChoice);
        Assert.DoesNotContain("session", demo.Text(Login + "Session/State"));
        // The session's id is not known beforehand, so only the shape of the line is checked.
        Assert.Matches(@"^server 1 · session \S+$", DemoApp.DevLine("login.session"));

        demo.Click(Login + "Session/PingButton");
        demo.RunUntil(() => demo.Text(Login + "Session/Reply") == "回复 Reply: ping 1", "ping reply");
        Assert.Matches(@"^reply 5010 took \d+ ms$", DemoApp.DevLine("login.reply"));
        // Filtering by type leaves the login's own traffic out. Exactly one action must remain, so
        // one tap sent one ping.
        var ping = Assert.Single(game.Actions, a => a.TypeId == GameServer.Test);
        Assert.Equal("ping 1", Encoding.UTF8.GetString(ping.Body));

        // After the drop the last reply is no longer shown as if it were current; the message says what to do.
        game.DropConnections();
        // The drop happens on the server's side and the app notices it some frames later, so the
        // message is waited for; the checks after it rely on that.
        demo.RunUntil(() => demo.Text(Login + "Status").Contains("Network error: the connection was lost. Tap Refresh to connect again."), "lost-connection message");
        Assert.Contains("网络错误", demo.Text(Login + "Status"));
        Assert.Equal("", demo.Text(Login + "Session/Reply"));
        Assert.Equal("", DemoApp.DevLine("login.reply"));
        Assert.Equal("", DemoApp.DevLine("login.session"));
        Assert.Equal("已断开 Disconnected", demo.Text(Login + "Session/State"));
        demo.AssertFits(Login + "Status");

        demo.Click(Login + "Back");
        Assert.True(demo.Shown("HomePanel"));
        Assert.False(demo.Shown("LoginPanel"));
    }

    [Fact]
    public void A_gateway_that_does_not_answer_is_a_clear_message_on_the_screen()
    {
        int port;
        // Port 0 lets the system choose a free port. It is read while the listener is up, and
        // closing the listener leaves a port where a connection finds nobody.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:" + port, "http://127.0.0.1:9");

        demo.OpenFromHome("Login");
        demo.RunUntil(() => demo.Find(Login + "Status") is not null && demo.Text(Login + "Status").Contains("网络错误"), "network error");
        Assert.Contains("连不上游戏服务器", demo.Text(Login + "Status"));
        Assert.Contains("Network error: cannot reach the game server. Tap Refresh later.", demo.Text(Login + "Status"));
        Assert.DoesNotContain("127.0.0.1", demo.Text(Login + "Status"));
        // The same failure is told twice: the screen says what to do, and the developer line names
        // the address.
        Assert.Equal("cannot connect to 127.0.0.1:" + port, DemoApp.DevLine("login.error"));
        demo.AssertFits(Login + "Status");
        Assert.Equal(0, demo.Find(Login + "Servers/List")!.transform.childCount);
    }

    [Fact]
    public void Without_a_network_the_screen_says_so_and_does_not_try()
    {
        // A real server is running although the app is told there is no network. Zero connections
        // at the end therefore mean that the app did not try, not that it could not get through.
        using var game = new GameServer().Start();
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:" + game.Port, "http://127.0.0.1:9", netAvailable: false);

        demo.OpenFromHome("Login");
        demo.RunUntil(() => demo.Shown("LoginPanel") && demo.Text(Login + "Status").Contains("No internet. Connect, then try again."), "offline message");
        Assert.Contains("没有连上网络", demo.Text(Login + "Status"));
        Assert.Equal(0, demo.Find(Login + "Servers/List")!.transform.childCount);
        // With no connection there is nothing to log in to, so the button must be disabled, not
        // merely fail when tapped.
        Assert.False(demo.Find(Login + "Session/LoginButton")!.GetComponent<Wrenly.Engine.UI.Button>()!.interactable);
        Assert.Null(game.LastLogin);
        Assert.Equal(0, game.Connections);
        demo.AssertFits(Login + "Status");
    }
}
