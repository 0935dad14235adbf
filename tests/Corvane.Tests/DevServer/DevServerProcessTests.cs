using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Corvane.DevServer;
using Google.Protobuf;
using My.Operation;
using Vantor.Sdk;

namespace Corvane.Tests.DevServer;

/// <summary>The development tenant's executable as a real child process.</summary>
public sealed class DevServerProcessTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-devserver-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static ProcessStartInfo Start(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Corvane.DevServer.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    [Fact]
    public async Task ExecutableServesTheAccountsOfItsDataFileOnThePortsItPrints()
    {
        var file = Path.Combine(_dir, "tenant.json");
        using (var writer = Process.Start(Start("--write-demo-data", file))!)
            Assert.True(writer.WaitForExit(30_000) && writer.ExitCode == 0);
        var json = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        json["accounts"]!.AsArray()[0]!["user"] = "from-file";
        File.WriteAllText(file, json.ToJsonString());

        using var server = Process.Start(Start("--port", "0", "--portal-port", "0", "--http-port", "0", "--data", file))!;
        try
        {
            string? line = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.NotNull(line);
            Assert.StartsWith("account 127.0.0.1:", line);
            int port = int.Parse(line!["account 127.0.0.1:".Length..]);

            using var client = new TcpClient();
            await client.ConnectAsync("127.0.0.1", port);
            var stream = client.GetStream();
            var request = new ExternalMessage { CmdCode = 1, CmdMerge = Routes.Login, MsgId = 1, Data = new UserProto { User = "from-file", Password = "demo123" }.ToByteString() };
            await stream.WriteAsync(Framing.Frame(request));
            var header = new byte[4];
            await stream.ReadExactlyAsync(header);
            var body = new byte[BinaryPrimitives.ReadUInt32BigEndian(header)];
            await stream.ReadExactlyAsync(body);
            Assert.Equal("登录成功", UserProto.Parser.ParseFrom(ExternalMessage.Parser.ParseFrom(body).Data).Msg);
        }
        finally
        {
            server.Kill(true);
            server.WaitForExit(10_000);
        }
    }

    [Fact]
    public void UnknownArgumentExitsWithUsageCode2()
    {
        using var p = Process.Start(Start("--no-such-flag"))!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("unknown argument --no-such-flag", err);
    }
}
