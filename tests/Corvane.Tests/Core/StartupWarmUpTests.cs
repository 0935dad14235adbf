using Corvane.Tests.Support;

namespace Corvane.Tests.Core;

[Collection("Engine")]
public sealed class StartupWarmUpTests
{
    [Fact]
    public void EveryStepRunsAndLeavesNoFileNoKeyAndNoLogLine()
    {
        using var data = new TempDataDirectory();
        var keyDir = data.Path + "-keys";
        CredentialStore.OverrideKeyDirectory(keyDir);
        using var log = new ConsoleCapture();
        try
        {
            Assert.Empty(StartupWarmUp.Run());

            // Warming up the credential path must not create the key or a record before anyone signs in.
            Assert.Empty(Directory.EnumerateFileSystemEntries(data.Path));
            Assert.False(Directory.Exists(keyDir));
            Assert.DoesNotContain(log.Lines, l => l.Text.Contains("warm-up") || l.Text.StartsWith("[CredentialStore]", StringComparison.Ordinal));
            Assert.Equal("", data.ReadLog());

            // The real path still works afterwards, with a key of its own.
            CredentialStore.Save("alice", "secret");
            Assert.Equal(("alice", "secret"), CredentialStore.Load());
        }
        finally
        {
            CredentialStore.OverrideKeyDirectory(null);
            try { Directory.Delete(keyDir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task StartIsOncePerProcessAndCompletes()
    {
        var first = StartupWarmUp.Start();
        Assert.Same(first, StartupWarmUp.Start());
        Assert.Same(first, StartupWarmUp.Running);
        await first;
        Assert.True(first.IsCompletedSuccessfully);
    }
}
