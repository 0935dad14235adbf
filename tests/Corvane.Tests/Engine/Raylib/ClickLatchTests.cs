using Corvane.Engine;

namespace Corvane.Tests.Engine.Raylib;

/// <summary>
/// The matching of raw button transitions against the window's polls, as scripts: "P"/"R" a raw press/release
/// arrives; "01i" a frame whose poll took the button from up (0) to down (1) with the pointer inside (i) or
/// outside (o). Each frame gives what the engine sees: D press, U release, h still held, - nothing.
/// </summary>
public sealed class ClickLatchTests
{
    [Theory]
    [InlineData("P R 00i 00i", "- DU", "press and release within one poll: one click, once a later poll has surely seen them")]
    [InlineData("P 01i 11i R 10i", "Dh h U", "a slow click, the raw events read with the poll")]
    [InlineData("P 00i 01i R 11i 10i", "- Dh h U", "the raw events read before the poll shows them")]
    [InlineData("01i P 11i 10i R 00i", "Dh h U -", "the poll shows them before their raw copies are read")]
    [InlineData("P R 00i 00i 00i", "- DU -", "a pair read before the poll took it: still one click")]
    [InlineData("P R 01i 10i", "Dh U", "the press polled, the release read ahead of its poll")]
    [InlineData("P R P R 00i 00i 00i", "- DU DU", "two clicks within one poll: the second in the next frame")]
    [InlineData("P 01i R P 11i 11i 11i R 10i", "Dh h U Dh U", "release and press lost while held: the release, then the press")]
    [InlineData("P R 00o 00i", "- -", "a click while the pointer is outside is not latched, later neither")]
    [InlineData("P 00i 00i 00i 00i R 00i", "- - - - -", "a press never polled is dropped after the grace frames")]
    [InlineData("R 00i", "-", "a release whose press the window never saw")]
    [InlineData("P 01o R 10o", "Dh U", "a press and release the window saw, outside or not, pass as they are")]
    public void RawTransitionsAreMatchedAgainstThePolls(string script, string expected, string why)
    {
        var latch = new ClickLatch();
        var seen = new List<string>();
        foreach (var token in script.Split(' '))
        {
            if (token == "P") latch.Raw(true);
            else if (token == "R") latch.Raw(false);
            else
            {
                var f = latch.Frame(token[0] == '1', token[1] == '1', token[2] == 'i');
                var s = (f.Down ? "D" : "") + (f.Up ? "U" : "") + (f.Held ? "h" : "");
                seen.Add(s.Length == 0 ? "-" : s);
            }
        }
        Assert.True(expected == string.Join(' ', seen), $"{why}: expected {expected}, got {string.Join(' ', seen)}");
    }

    [Fact]
    public void NothingIsLeftOverOnceTheStreamsAgree()
    {
        var latch = new ClickLatch();
        latch.Frame(false, true, true);
        latch.Frame(true, false, true);
        Assert.Equal((0, 2), latch.Backlog);
        latch.Raw(true);
        latch.Raw(false);
        latch.Frame(false, false, true);
        Assert.Equal((0, 0), latch.Backlog);
        Assert.False(latch.Waiting);
        // An owed transition whose raw copy never comes is given up after the grace frames.
        latch.Frame(false, true, true);
        for (int i = 0; i <= ClickLatch.GraceFrames; i++) latch.Frame(true, true, true);
        Assert.Equal((0, 0), latch.Backlog);
    }
}
