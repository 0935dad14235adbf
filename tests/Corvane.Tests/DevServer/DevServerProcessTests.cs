/*
 * These tests run the two executables as real child processes and judge them by exit code, output
 * and the files they leave. DevServerProcessTests starts the tenant server from its DLL, reads the
 * port it prints and signs in over TCP with an account taken from an edited data file.
 * DemoRunTests runs the client headless with --demo and checks its error output and the stored
 * credentials. Each class works in its own temporary folder, and every wait on a child has a time
 * limit except where its output is read to the end.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Corvane.DevServer;
using Google.Protobuf;
using My.Operation;
using Vantor.Sdk;

using Corvane.Tests.Support;
using System.Globalization;

namespace Corvane.Tests.DevServer;

/// <summary>The development tenant's executable as a real child process.</summary>
public sealed class DevServerProcessTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-devserver-").FullName;

    public void Dispose()
    {
        // A file still held for a moment by a child that just ended can make the delete fail. The
        // IOException is swallowed so that cleaning up does not fail a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Only builds the start information; the caller starts the process and owns it. The arguments
    /// go through ArgumentList, so paths with spaces need no quoting, and UseShellExecute must be
    /// false for the output to be redirected.
    /// </summary>
    private static ProcessStartInfo Start(params string[] args)
    {
        var dotnet = CoreLocator.DotnetHost();
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Corvane.DevServer.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    [Fact]
    public async Task ExecutableServesTheAccountsOfItsDataFileOnThePortsItPrints()
    {
        var file = Path.Combine(_dir, "tenant.json");
        // ExitCode may only be read once the process has ended, so the order of the two conditions
        // matters.
        using (var writer = Process.Start(Start("--write-demo-data", file))!)
            Assert.True(writer.WaitForExit(30_000) && writer.ExitCode == 0);
        var json = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        // The renamed user is what ties the later login to this file: a server that ignored --data
        // would not know "from-file".
        json["accounts"]!.AsArray()[0]!["user"] = "from-file";
        File.WriteAllText(file, json.ToJsonString());

        // Port 0 lets the system pick free ports, so runs do not collide; the port actually used
        // is learned from the first line printed.
        using var server = Process.Start(Start("--port", "0", "--portal-port", "0", "--http-port", "0", "--data", file))!;
        try
        {
            string? line = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.NotNull(line);
            Assert.StartsWith("account 127.0.0.1:", line);
            int port = int.Parse(line!["account 127.0.0.1:".Length..], CultureInfo.InvariantCulture);

            using var client = new TcpClient();
            await client.ConnectAsync("127.0.0.1", port);
            var stream = client.GetStream();
            var request = new ExternalMessage { CmdCode = 1, CmdMerge = Routes.Login, MsgId = 1, Data = new UserProto { User = "from-file", Password = "demo123" }.ToByteString() };
            await stream.WriteAsync(Framing.Frame(request));
            // A reply is a four-byte big-endian length followed by that many bytes of message.
            var header = new byte[4];
            await stream.ReadExactlyAsync(header);
            var body = new byte[BinaryPrimitives.ReadUInt32BigEndian(header)];
            await stream.ReadExactlyAsync(body);
            Assert.Equal("登录成功", UserProto.Parser.ParseFrom(ExternalMessage.Parser.ParseFrom(body).Data).Msg);
        }
        finally
        {
            // The server is still running at this point, so it is killed along with any children,
            // even when an assertion failed.
            server.Kill(true);
            server.WaitForExit(10_000);
        }
    }

    [Fact]
    public void UnknownArgumentExitsWithUsageCode2()
    {
        using var p = Process.Start(Start("--no-such-flag"))!;
        // Reading to the end first keeps the child from blocking on a full error pipe; the read
        // returns when the child closes it.
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("unknown argument --no-such-flag", err);
    }
}

/// <summary>The client executable with --demo: it starts the tenant in process and signs in with the stored account.</summary>
public sealed class DemoRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-demo-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task DemoRunFetchesThePortalAndSignsInWithTheRememberedAccount()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "SingBox"));
        // Seeds the remembered account in its plain "user|password" form, which the client must be
        // able to read before it rewrites the file.
        File.WriteAllText(Path.Combine(data, "SingBox", "user_credentials.dat"), "demo|demo123");
        var psi = AppProcess.StartInfo(data, new[] { "--headless", "--demo", "--quit-after", "4" },
            new Dictionary<string, string?> { ["CORVANE_KEY_DIR"] = Path.Combine(_dir, "keys") });
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, because a child that fills a pipe nobody drains would
        // stall and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the demo run did not end"); }
        var err = await stderr;
        Assert.True(p.ExitCode == 0, err);
        Assert.Contains("[Demo] 开发租户已启动", err);
        Assert.Contains("[Demo] 演示节点 | 香港 01 | socks 127.0.0.1:", err);
        Assert.Contains("[PortalConfig] 配置已更新，套餐数量：3", err);
        Assert.Contains("success=True | msg=登录成功", err);
        Assert.DoesNotContain("demo123", err);
        // The plain file was replaced by the protected form at the save after the login.
        Assert.DoesNotContain("demo123", File.ReadAllText(Path.Combine(data, "SingBox", "user_credentials.dat")));
        // Finishes the pending read before the process object is disposed.
        await stdout;
    }
}
