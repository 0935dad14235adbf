/*
 * These tests check what the development tenant sends on the wire, using framed protobuf messages
 * on the account port and plain HTTP on the portal, subscription and rule-set addresses. The
 * constructor starts a tenant for each test case and keeps the ports it reports. AskAsync carries
 * the ordinary account exchanges, and the error-status test frames its own message because
 * AskAsync insists on status 0. Several tests flip switches on the running tenant and expect the
 * very next request to show the change.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using Corvane.DevServer;
using Google.Protobuf;
using My.Operation;
using Vantor.Sdk;

namespace Corvane.Tests.DevServer;

/// <summary>The development tenant spoken to with a raw socket and a plain HTTP client, without the client code.</summary>
public sealed class DevTenantTests : IDisposable
{
    private readonly DevTenant _tenant = new();
    private readonly DevTenantPorts _ports;

    public DevTenantTests() => _ports = _tenant.Start();

    public void Dispose() => _tenant.Dispose();

    /// <summary>
    /// Sends one request and reads one reply: a four-byte big-endian length, then the body, so a
    /// header of 0, 0, 1, 4 announces 260 bytes. The reply is taken to be the next frame on the
    /// stream, hence only one request may be outstanding; the message id check catches a reply that
    /// belongs to another.
    /// </summary>
    private static async Task<UserProto> AskAsync(NetworkStream stream, int route, UserProto payload, int msgId)
    {
        var envelope = new ExternalMessage { CmdCode = 1, CmdMerge = route, MsgId = msgId, Data = payload.ToByteString() };
        await stream.WriteAsync(Framing.Frame(envelope));
        var header = new byte[4];
        await stream.ReadExactlyAsync(header);
        var body = new byte[BinaryPrimitives.ReadUInt32BigEndian(header)];
        await stream.ReadExactlyAsync(body);
        var reply = ExternalMessage.Parser.ParseFrom(body);
        Assert.Equal(msgId, reply.MsgId);
        Assert.Equal(0, reply.ResponseStatus);
        return UserProto.Parser.ParseFrom(reply.Data);
    }

    [Fact]
    public async Task LoginRegisterAndCdkAnswerWithTheFixedTexts()
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", _ports.AccountPort);
        var stream = client.GetStream();

        var login = await AskAsync(stream, Routes.Login, new UserProto { User = "demo", Password = "demo123" }, 1);
        Assert.Equal("登录成功", login.Msg);
        Assert.Equal(2, login.Subs.Count);
        Assert.StartsWith($"http://127.0.0.1:{_ports.HttpPort}/sub/", login.Subs[0].SubUrl);
        Assert.Equal("用户名或密码错误", (await AskAsync(stream, Routes.Login, new UserProto { User = "demo", Password = "x" }, 2)).Msg);

        // The address is sent with spaces around it and looked up without them, so the tenant has
        // to trim it before storing the code.
        Assert.Equal("验证码发送成功", (await AskAsync(stream, Routes.SendEmailCode, new UserProto { Email = " new@example.com ", Phone = "register" }, 3)).Msg);
        var code = _tenant.Account.EmailCodeFor("new@example.com");
        Assert.NotNull(code);
        // The code ends in a letter and is seven characters long, so that it does not match the
        // one issued.
        var wrong = new UserProto { User = "newbie", Password = "secret1", Email = "new@example.com", Cdk = "000000x", Type = 1 };
        Assert.Equal("验证码错误或已过期", (await AskAsync(stream, Routes.Register, wrong, 4)).Msg);
        // Only the code changes in the same message, so the different answer can come from nothing
        // else. Sending it unchanged once more then meets the name that was just registered.
        wrong.Cdk = code;
        Assert.Equal("注册成功", (await AskAsync(stream, Routes.Register, wrong, 5)).Msg);
        Assert.Equal("用户名已存在", (await AskAsync(stream, Routes.Register, wrong, 6)).Msg);

        Assert.Equal("CDK使用成功", (await AskAsync(stream, Routes.UseCdk, new UserProto { User = "demo", Cdk = "CDK-DEMO-30", Type = 3 }, 7)).Msg);
        // The same code a second time must be turned down, which shows that the first use was
        // recorded.
        Assert.Equal("CDK已被使用", (await AskAsync(stream, Routes.UseCdk, new UserProto { User = "demo", Cdk = "CDK-DEMO-30", Type = 3 }, 8)).Msg);
    }

    [Fact]
    public async Task ErrorStatusOnDemandCarriesItsText()
    {
        // Set before the request, and for this route; the tenant then answers with this status and
        // puts the text in ValidMsg instead of the payload.
        _tenant.Account.SetErrorStatus(Routes.GetSub, 1004);
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", _ports.AccountPort);
        var stream = client.GetStream();
        await stream.WriteAsync(Framing.Frame(new ExternalMessage { CmdCode = 1, CmdMerge = Routes.GetSub, MsgId = 9, Data = new UserProto { User = "demo" }.ToByteString() }));
        var header = new byte[4];
        await stream.ReadExactlyAsync(header);
        var body = new byte[BinaryPrimitives.ReadUInt32BigEndian(header)];
        await stream.ReadExactlyAsync(body);
        var reply = ExternalMessage.Parser.ParseFrom(body);
        Assert.Equal(1004, reply.ResponseStatus);
        Assert.Equal("请先登录", reply.ValidMsg);
    }

    [Theory]
    [InlineData("fixed", "trojan://")]
    [InlineData("area-hk", "\"outbounds\"")]
    public async Task SubscriptionBodiesComeInTheirFormats(string id, string expected)
    {
        using var http = new HttpClient();
        var s = _tenant.Data.FindSubscription(id)!;
        var body = await http.GetStringAsync(HttpTenant.SubscriptionUrl(_tenant.SubscriptionServer, s));
        Assert.Contains(expected, body);
        // Checked in both rows, whatever the id: the backup body is Base64 around links of the
        // same kind as the plain list.
        var backup = await http.GetStringAsync(HttpTenant.SubscriptionUrl(_tenant.SubscriptionServer, _tenant.Data.FindSubscription("backup")!));
        Assert.StartsWith("trojan://", Encoding.UTF8.GetString(Convert.FromBase64String(backup)));
    }

    [Fact]
    public async Task PortalAndSubscriptionSwitchesChangeTheAnswers()
    {
        // The short timeout is what ends the Hang case below: HttpClient reports it as a
        // TaskCanceledException after one second.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        string portal = $"http://127.0.0.1:{_ports.PortalPort}{HttpTenant.PortalConfigPath}";
        Assert.Contains("\"code\":200", await http.GetStringAsync(portal));
        _tenant.Http.PortalMode = PortalMode.BareObject;
        // The bare form starts directly with the settings, without the envelope that held
        // "code":200 in the default mode.
        Assert.StartsWith("{\"appName\"", await http.GetStringAsync(portal));
        _tenant.Http.PortalMode = PortalMode.HttpError;
        Assert.Equal(500, (int)(await http.GetAsync(portal)).StatusCode);
        _tenant.Http.PortalMode = PortalMode.Hang;
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => http.GetStringAsync(portal));

        _tenant.Http.SubscriptionMode = SubscriptionMode.EmptyBody;
        Assert.Equal("", await http.GetStringAsync($"http://127.0.0.1:{_ports.HttpPort}/sub/fixed"));
    }

    [Fact]
    public async Task RuleSetFilesAreServedAsPackagedAndNothingOutsideTheirFolder()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        var base_ = _tenant.RuleSetBaseUrl;
        Assert.EndsWith("/rule-set/", base_);
        foreach (var name in new[] { "geoip-cn.srs", "geosite-geolocation-cn.srs", "geosite-geolocation-!cn.srs" })
        {
            var packaged = await File.ReadAllBytesAsync(Path.Combine(AppContext.BaseDirectory, "Assets", "srss", name));
            // The name is escaped because one of them contains "!", which goes out as %21; the
            // server has to decode it before looking for the file.
            Assert.Equal(packaged, await http.GetByteArrayAsync(base_ + Uri.EscapeDataString(name)));
        }
        // The slashes are escaped so that the client does not resolve ".." itself and the whole
        // name reaches the server. The second name decodes to ../srss/geoip-cn.srs, a path that
        // leads out of a folder and back into one named like the packaged one, so it must be
        // refused for its form. An empty name is a 404 too.
        foreach (var asked in new[] { "..%2F..%2Fetc%2Fpasswd", "%2E%2E%2Fsrss%2Fgeoip-cn.srs", "nothing.srs", "" })
            Assert.Equal(404, (int)(await http.GetAsync(base_ + asked)).StatusCode);

        _tenant.Http.RuleSetMode = RuleSetMode.HtmlPage;
        Assert.StartsWith("<!DOCTYPE html>", await http.GetStringAsync(base_ + "geoip-cn.srs"));
        _tenant.Http.RuleSetMode = RuleSetMode.Http500;
        Assert.Equal(500, (int)(await http.GetAsync(base_ + "geoip-cn.srs")).StatusCode);
    }

    [Fact]
    public async Task RefusedConnectionsComeBackOnTheSamePort()
    {
        // While this is set the connection attempt itself must fail, rather than being accepted
        // and then dropped.
        _tenant.Account.RefuseConnections = true;
        using (var refused = new TcpClient())
            await Assert.ThrowsAnyAsync<SocketException>(() => refused.ConnectAsync("127.0.0.1", _ports.AccountPort));
        // Clearing the switch has to bring the listener back on the port reported at start, since
        // clients keep using that number.
        _tenant.Account.RefuseConnections = false;
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", _ports.AccountPort);
        Assert.True(client.Connected);
    }
}
