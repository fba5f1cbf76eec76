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

    [Fact]
    public void Lists_the_servers_logs_in_pings_and_reports_a_lost_connection()
    {
        using var game = new GameServer().Start();
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:" + game.Port, "http://127.0.0.1:9");

        demo.OpenFromHome("Login");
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

        demo.Click(Login + "Session/LoginButton");
        demo.RunUntil(() => demo.Text(Login + "Session/State").StartsWith("已登录 Logged in: wrenly-guest", StringComparison.Ordinal), "login reply");
        Assert.Equal("wrenly-guest", game.LastLogin!.SdkUid);
        Assert.Equal(1, game.LastServerChoice);

        demo.Click(Login + "Session/PingButton");
        demo.RunUntil(() => demo.Text(Login + "Session/Reply").StartsWith("回复 Reply 5010: ping 1\n", StringComparison.Ordinal), "ping reply");
        var ping = Assert.Single(game.Actions, a => a.TypeId == GameServer.Test);
        Assert.Equal("ping 1", Encoding.UTF8.GetString(ping.Body));

        game.DropConnections();
        demo.RunUntil(() => demo.Text(Login + "Status").Contains("Network error: the connection to the game server was lost."), "lost-connection message");
        Assert.Contains("网络错误", demo.Text(Login + "Status"));

        demo.Click(Login + "Back");
        Assert.True(demo.Shown("HomePanel"));
        Assert.False(demo.Shown("LoginPanel"));
    }

    [Fact]
    public void A_gateway_that_does_not_answer_is_a_clear_message_on_the_screen()
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var data = new TempDir();
        using var demo = DemoApp.Start(data.Path, "127.0.0.1:" + port, "http://127.0.0.1:9");

        demo.OpenFromHome("Login");
        demo.RunUntil(() => demo.Find(Login + "Status") is not null && demo.Text(Login + "Status").Contains("网络错误"), "network error");
        Assert.Contains("无法连接游戏服务器 127.0.0.1:" + port, demo.Text(Login + "Status"));
        Assert.Contains("Network error: cannot reach the game server.", demo.Text(Login + "Status"));
        Assert.Equal(0, demo.Find(Login + "Servers/List")!.transform.childCount);
    }
}
