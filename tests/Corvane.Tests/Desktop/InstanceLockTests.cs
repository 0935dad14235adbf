/*
 * Checks the guard that lets one instance hold a name in a directory, and the command lines used
 * to restart the client with administrator rights. The guard tests take a lock through Acquire,
 * then play a second instance that tries to take it too or asks the holder, over its Unix socket,
 * to raise its window. A name is free again only after its holder is disposed. Each test has a
 * directory of its own, so the name "app" can be used in all of them.
 */
using System.Net.Sockets;
using System.Text;

namespace Corvane.Tests.Desktop;

public sealed class InstanceLockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-lock-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Fails the test unless the lock is taken, and hands it to the caller, who must dispose it.
    /// Without a callback the holder answers a raise request with NoWindowReply.
    /// </summary>
    private InstanceLock Acquire(string name, Func<string>? onRaise = null)
    {
        var outcome = InstanceLock.TryAcquire(_dir, name, onRaise ?? (() => InstanceLock.NoWindowReply), out var held, out var error);
        Assert.Equal(InstanceLock.Outcome.Acquired, outcome);
        Assert.Null(error);
        return held!;
    }

    [Fact]
    public void SecondHolderIsTurnedAwayUntilTheFirstLetsGo_SocketRemovedOnRelease()
    {
        var first = Acquire("app");
        Assert.True(first.Listening);
        Assert.True(File.Exists(first.SocketPath));

        // The second try comes from the same process, so the guard must turn away its own process
        // too, not just others.
        Assert.Equal(InstanceLock.Outcome.HeldElsewhere, InstanceLock.TryAcquire(_dir, "app", () => "", out var none, out _));
        Assert.Null(none);
        // Another name is another guard.
        using (Acquire("other")) { }

        first.Dispose();
        Assert.False(File.Exists(first.SocketPath));
        using var again = Acquire("app");
    }

    [Fact]
    public void RaiseRequestReachesTheHolderAndCarriesItsReplyBack()
    {
        int calls = 0;
        // RequestRaise blocks this thread until the reply comes, so the callback runs on another
        // one; hence Interlocked.
        using var held = Acquire("app", () => { Interlocked.Increment(ref calls); return InstanceLock.RaisedReply; });

        Assert.Equal(InstanceLock.RaisedReply, InstanceLock.RequestRaise(_dir, "app", TimeSpan.FromSeconds(2)));
        Assert.Equal(InstanceLock.RaisedReply, InstanceLock.RequestRaise(_dir, "app", TimeSpan.FromSeconds(2)));
        Assert.Equal(2, calls);
    }

    [Fact]
    public void OtherTrafficOnTheSocketIsIgnoredAndTheHolderKeepsServing()
    {
        int calls = 0;
        using var held = Acquire("app", () => { Interlocked.Increment(ref calls); return InstanceLock.RaisedReply; });

        // An unknown word, a message far longer than a request, and a connection that sends
        // nothing at all.
        foreach (var junk in new[] { "quit\n", new string('x', 500), "" })
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(held.SocketPath));
            if (junk.Length > 0) s.Send(Encoding.ASCII.GetBytes(junk));
            // Ends only the sending side: the holder sees that no more is coming, while this side
            // can still receive.
            s.Shutdown(SocketShutdown.Send);
            // Should the holder never hang up, the timeout raises an error other than
            // ConnectionReset, which passes the filter below and fails the test.
            s.ReceiveTimeout = 3000;
            // The holder hangs up without an answer (a reset when it left unread bytes behind).
            try { Assert.Equal(0, s.Receive(new byte[16])); }
            catch (SocketException ex) when (ex.SocketErrorCode == SocketError.ConnectionReset) { }
        }
        Assert.Equal(0, calls);
        Assert.Equal(InstanceLock.RaisedReply, InstanceLock.RequestRaise(_dir, "app", TimeSpan.FromSeconds(2)));
    }

    [Fact]
    public void LeftoverSocketFileIsReplacedAndNoHolderMeansNoReply()
    {
        // An ordinary file at the socket's path: nobody answers there, so the request gives null,
        // and taking the lock has to replace it.
        File.WriteAllText(Path.Combine(_dir, "app.sock"), "left by an instance that was killed");
        Assert.Null(InstanceLock.RequestRaise(_dir, "app", TimeSpan.FromMilliseconds(300)));

        using var held = Acquire("app", () => InstanceLock.RaisedReply);
        Assert.Equal(InstanceLock.RaisedReply, InstanceLock.RequestRaise(_dir, "app", TimeSpan.FromSeconds(2)));
    }

    [Fact]
    public void UnusableDirectoryFailsWithoutThrowing()
    {
        // A file stands where the directory should be, so nothing can be created below it.
        var file = Path.Combine(_dir, "not-a-directory");
        File.WriteAllText(file, "");
        Assert.Equal(InstanceLock.Outcome.Failed, InstanceLock.TryAcquire(file, "app", () => "", out var held, out var error));
        Assert.Null(held);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void GuardNameFollowsTheDataDirectory()
    {
        var a = Path.Combine(_dir, "a");
        // A trailing separator must not change the name, or one data directory could have two
        // holders.
        Assert.Equal(InstanceLock.NameFor(a), InstanceLock.NameFor(a + Path.DirectorySeparatorChar));
        Assert.NotEqual(InstanceLock.NameFor(a), InstanceLock.NameFor(Path.Combine(_dir, "b")));
        Assert.Matches("^corvane-[0-9a-f]{16}$", InstanceLock.NameFor(a));
    }
}

public sealed class ElevationCommandTests
{
    /// <summary>
    /// An argument is quoted only when it is empty or holds a blank or a quote. Backslashes are
    /// doubled only before a quote: two before an inner quote become five, 2 × 2 plus one for the
    /// quote itself. Shell characters such as | and % are left as they are.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless" }, "--headless")]
    [InlineData(new[] { "a b", "" }, "\"a b\" \"\"")]
    [InlineData(new[] { "say \"hi\"" }, "\"say \\\"hi\\\"\"")]
    [InlineData(new[] { @"C:\dir with space\" }, "\"C:\\dir with space\\\\\"")]
    [InlineData(new[] { @"a\\b", @"a\\""b" }, "a\\\\b \"a\\\\\\\\\\\"b\"")]
    [InlineData(new[] { "x & del *", "|", "%PATH%" }, "\"x & del *\" | %PATH%")]
    public void ArgumentListBecomesACommandLineThatSplitsBackIntoTheSameList(string[] args, string expected)
    {
        Assert.Equal(expected, WindowsCommandLine.Join(args));
    }

    [Fact]
    public void RestartCarriesTheMarkerAndTheOriginalArgumentsOnce()
    {
        // The marker is already among the arguments, yet it must come out once, and first.
        var (file, list) = StartupAdminElevator.RestartCommand(@"C:\app\Corvane.App.exe", [@"C:\app\Corvane.App.exe", "--demo", "--elevated"], ["--demo", "--elevated"]);
        Assert.Equal(@"C:\app\Corvane.App.exe", file);
        Assert.Equal(new[] { "--elevated", "--demo" }, list);

        // Through the dotnet host the program is the host and the client's assembly comes first.
        var dll = Path.Combine(Path.GetTempPath(), "Corvane.App.dll");
        (file, list) = StartupAdminElevator.RestartCommand("/usr/bin/dotnet", [dll, "--headless"], ["--headless"]);
        Assert.Equal("/usr/bin/dotnet", file);
        Assert.Equal(new[] { dll, "--elevated", "--headless" }, list);

        // With no known program path there is no command to restart with.
        Assert.Null(StartupAdminElevator.RestartCommand(null, [], []).File);
    }

    [Fact]
    public void WithoutWindowsNoElevationIsNeeded()
    {
        // On Windows the answer depends on the rights the tests run with.
        if (OperatingSystem.IsWindows()) return;
        Assert.True(StartupAdminElevator.EnsureAdmin(["--headless"]));
    }
}
