namespace Corvane.Tests.Subscription.Download;

public sealed class MaskUrlTests
{
    [Theory]
    [InlineData("https://sub.example.com/api/v1/client/subscribe?token=abc123&flag=clash", "https://sub.example.com/api/v1/client/subscribe?token=***&flag=***")]
    [InlineData("http://user:pass@203.0.113.7:8080/s?t=1#frag", "http://***@203.xxxxx:8080/s?t=***#frag")]
    [InlineData("https://h/p?flag&x=", "https://h/p?flag&x=***")]
    [InlineData("https://h/p#a?b=c", "https://h/p#a?b=c")]
    [InlineData("not a url 10.0.0.1", "not a url 10.xxxxx")]
    [InlineData("", "")]
    public void MaskUrl_HidesUserInfoQueryValuesAndAddresses(string url, string expected)
        => Assert.Equal(expected, ToollSingBox.MaskUrl(url));
}
