/*
 * Checks that JSON loses its secrets on the way to a log while the rest of the text stays as it
 * was. A table of inputs and expected outputs drives LogMasking.MaskJson directly, and whole
 * strings are compared, so spacing, line breaks and member order count as results. A second test
 * fills an account message and follows it through AccountJson.WithoutPassword and
 * Vantor.Sdk.Print.ToString, which both return masked text.
 */
using My.Operation;

namespace Corvane.Tests.Core;

/// <summary>The one masking routine for logged JSON: secret members and URLs, at any depth, the layout kept.</summary>
public sealed class LogMaskingTests
{
    public static TheoryData<string, string, string> Cases => new()
    {
        { "token member and a token URL (protobuf's layout)",
          """{ "user": "demo", "token": "abc", "subs": [ { "subUrl": "http://203.0.113.5:8080/s?token=abc", "subTagName": "精选" } ] }""",
          """{ "user": "demo", "token": "***", "subs": [ { "subUrl": "http://203.xxxxx:8080/s?token=***", "subTagName": "精选" } ] }""" },
        { "names in any case and spelling",
          """{"password":"p","old_password":"o","oldPassword":"q","clientSecret":"s","ACCESS_TOKEN":"t"}""",
          """{"password":"***","old_password":"***","oldPassword":"***","clientSecret":"***","ACCESS_TOKEN":"***"}""" },
        { "empty secrets stay empty, other members stay as they are",
          """{"token":"","msg":"登录成功","ip":"10.0.0.1","n":3,"ok":true,"none":null}""",
          """{"token":"","msg":"登录成功","ip":"10.0.0.1","n":3,"ok":true,"none":null}""" },
        { "array items under a secret name, share links with credentials, indented layout",
          "{\n  \"tokens\": [\"a\", \"b\"],\n  \"originalUri\": \"trojan://pw@h.example.com:443?sni=x#港\"\n}",
          "{\n  \"tokens\": [\"***\", \"***\"],\n  \"originalUri\": \"trojan://***@h.example.com:443?sni=***#港\"\n}" },
        { "escaped text is read as the value it stands for",
          """{"url":"http:\/\/h\/s?token=\u0061bc","t\u006fken":"x"}""",
          """{"url":"http://h/s?token=***","t\u006fken":"***"}""" },
        { "a top-level array of messages",
          "[{ \"linkUrl\": \"https://h/c?k=v\" },\n{ \"token\": \"z\" }]",
          "[{ \"linkUrl\": \"https://h/c?k=***\" },\n{ \"token\": \"***\" }]" },
        { "not JSON: unchanged", "token=abc http://h/s?token=abc", "token=abc http://h/s?token=abc" },
        { "nothing to mask", """{ "value": 0 }""", """{ "value": 0 }""" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MaskJson_HidesSecretMembersAndUrlsAndKeepsTheRest(string name, string json, string expected)
    {
        // The label is there only to tell rows apart in the runner's output; the discard marks it
        // as unused on purpose.
        _ = name;
        Assert.Equal(expected, LogMasking.MaskJson(json));
    }

    [Fact]
    public void AccountMessagesForLogs_LeaveThePasswordOutAndMaskTheTokenAndEveryUrl()
    {
        var proto = new UserProto
        {
            User = "demo", Password = "hunter2", Token = "t0k", BuyUrl = "https://shop/buy?token=t0k", Msg = "订阅已更新",
        };
        proto.Subs.Add(new SubUrlData { SubUrl = "https://sub.example.com/api?token=t0k", Data = "https://mirror/api?token=t0k" });
        proto.Subs1.Add(new SubUrlData { SubUrl = "https://sub.example.com/area?token=t0k", AreaName = "香港" });

        var text = AccountJson.WithoutPassword(proto);
        // One search covers the token, the buy link and the links in both lists, because all of
        // them were given the same t0k.
        Assert.DoesNotContain("t0k", text);
        Assert.DoesNotContain("hunter2", text);
        Assert.Contains("\"token\": \"***\"", text);
        Assert.Contains("https://sub.example.com/area?token=***", text);
        Assert.Contains("\"areaName\": \"香港\"", text);
        // Masking must not write into the message itself: the caller still needs the real token
        // after logging it.
        Assert.Equal("t0k", proto.Token);
        // The request engine's own log format goes through the same routine.
        var printed = Vantor.Sdk.Print.ToString(proto);
        Assert.DoesNotContain("t0k", printed);
        Assert.Contains("\"buyUrl\": \"https://shop/buy?token=***\"", printed);
    }
}
