using System.Text;

namespace Corvane.Tests.Subscription.Parsing;

/// <summary>One table per scheme: a link and the exact outbound object the core receives for it.</summary>
public sealed class SchemeParserTests
{
    private const string Head = "\"detour\":null,";

    private static string Json(string link) => (SubscriptionParser.ParseLink(link) ?? throw new Xunit.Sdk.XunitException("no line")).ToJson();

    private static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    private static string Vmess(string json) => "vmess://" + B64(json);

    public static TheoryData<string, string> VmessCases => new()
    {
        // ws with TLS, SNI, fingerprint, ALPN and allowInsecure
        { Vmess("""{"v":"2","ps":"香港01","add":"a.example.com","port":"443","id":"u-1","aid":"0","net":"ws","type":"none","host":"cdn.example.com","path":"/ws","tls":"tls","sni":"s.example.com","fp":"chrome","alpn":"h2, http/1.1","allowInsecure":"1"}"""),
          """{"type":"vmess","tag":"香港01","server":"a.example.com","server_port":443,"detour":null,"uuid":"u-1","security":"auto","alter_id":0,"tls":{"enabled":true,"server_name":"s.example.com","utls":{"enabled":true,"fingerprint":"chrome"},"alpn":["h2","http/1.1"],"insecure":true},"transport":{"type":"ws","path":"/ws","headers":{"Host":"cdn.example.com"}}}""" },
        // member names ignore case, numbers as numbers, cipher kept, no TLS; grpc takes its service name from host
        { Vmess("""{"PS":"g","Add":"1.1.1.1","PORT":8443,"ID":"u","AID":2,"Security":"aes-128-gcm","Net":"grpc","Host":"svc1"}"""),
          """{"type":"vmess","tag":"g","server":"1.1.1.1","server_port":8443,"detour":null,"uuid":"u","security":"aes-128-gcm","alter_id":2,"transport":{"type":"grpc","service_name":"svc1"}}""" },
        // plain tcp with a host: no transport; no ps: tag "vmess" (a transport the core lacks, such as kcp, refuses the link)
        { Vmess("""{"add":"h","port":1,"id":"u","net":"tcp","host":"x"}"""),
          """{"type":"vmess","tag":"vmess","server":"h","server_port":1,"detour":null,"uuid":"u","security":"auto","alter_id":0}""" },
        // security "tls": TLS on and the cipher is "auto" (the core has no cipher "tls")
        { Vmess("""{"ps":"t","add":"h","port":1,"id":"u","security":"tls","insecure":"false","allowInsecure":"1"}"""),
          """{"type":"vmess","tag":"t","server":"h","server_port":1,"detour":null,"uuid":"u","security":"auto","alter_id":0,"tls":{"enabled":true,"insecure":false}}""" },
        // tcp with header type http becomes the http transport with a host list
        { Vmess("""{"ps":"p","add":"h","port":1,"id":"u","net":"tcp","type":"http","host":"a.com, b.com","path":"/p"}"""),
          """{"type":"vmess","tag":"p","server":"h","server_port":1,"detour":null,"uuid":"u","security":"auto","alter_id":0,"transport":{"type":"http","host":["a.com","b.com"],"path":"/p"}}""" },
        // h2 is written as the core's http transport
        { Vmess("""{"ps":"p","add":"h","port":1,"id":"u","net":"h2","host":"a.com","path":""}"""),
          """{"type":"vmess","tag":"p","server":"h","server_port":1,"detour":null,"uuid":"u","security":"auto","alter_id":0,"transport":{"type":"http","host":["a.com"]}}""" },
        // plain tcp: no transport; empty ps stays empty (Parse gives it a fallback tag)
        { Vmess("""{"ps":"","add":"h","port":"1","id":"u","net":"tcp"}"""),
          """{"type":"vmess","tag":"","server":"h","server_port":1,"detour":null,"uuid":"u","security":"auto","alter_id":0}""" },
    };

    [Theory, MemberData(nameof(VmessCases))]
    public void Vmess_LinkMapsToCoreOutbound(string link, string expected) => Assert.Equal(expected, Json(link));

    [Theory]
    [InlineData("vmess://not*base64")]
    [InlineData("vmess://eyJhZGQiOiJoIiwicG9ydCI6IjEiLCJpZCI6InUifQ")] // valid JSON but unpadded Base64: no padding is added
    public void Vmess_MalformedLinkThrows(string link) => Assert.ThrowsAny<Exception>(() => SubscriptionParser.ParseLink(link));

    [Theory]
    [InlineData("""{"add":"h","port":"abc","id":"u"}""")]
    [InlineData("""{"add":"h","port":1,"aid":"1.5"}""")]
    [InlineData("""[1,2]""")]
    [InlineData("""{"add":"h","port":1""")]
    public void Vmess_BadJsonOrNumberThrows(string json) => Assert.ThrowsAny<Exception>(() => SubscriptionParser.ParseLink(Vmess(json)));

    [Theory]
    // reality with fingerprint
    [InlineData("vless://uuid-1@Node.Example.com:443?encryption=none&security=reality&sni=www.example.com&fp=chrome&pbk=PK&sid=6b&flow=xtls-rprx-vision&type=tcp#%E6%97%A5%E6%9C%AC01",
        """{"type":"vless","tag":"日本01","server":"node.example.com","server_port":443,"detour":null,"uuid":"uuid-1","flow":"xtls-rprx-vision","tls":{"enabled":true,"server_name":"www.example.com","utls":{"enabled":true,"fingerprint":"chrome"},"reality":{"enabled":true,"public_key":"PK","short_id":"6b"}}}""")]
    // reality without fingerprint still gets utls enabled; no pbk/sid: nulls
    [InlineData("vless://u@h:1?security=reality&sni=s",
        """{"type":"vless","tag":"","server":"h","server_port":1,"detour":null,"uuid":"u","tls":{"enabled":true,"server_name":"s","utls":{"enabled":true},"reality":{"enabled":true,"public_key":null,"short_id":null}}}""")]
    // ws with encoded path and ALPN; allowInsecure used when insecure is absent; the IPv6 server loses its brackets,
    // the host names the TLS server and the path's ?ed= becomes early data
    [InlineData("vless://u@[2001:db8::1]:8443?security=tls&type=ws&path=%2Fws%3Fed%3D2048&host=cdn.example.com&alpn=h2%2Chttp%2F1.1&allowInsecure=true#n",
        """{"type":"vless","tag":"n","server":"2001:db8::1","server_port":8443,"detour":null,"uuid":"u","tls":{"enabled":true,"server_name":"cdn.example.com","alpn":["h2","http/1.1"],"insecure":true},"transport":{"type":"ws","path":"/ws","headers":{"Host":"cdn.example.com"},"max_early_data":2048,"early_data_header_name":"Sec-WebSocket-Protocol"}}""")]
    // no port: -1; security=none: no tls; type=tcp: no transport; empty security counts as present
    [InlineData("vless://u@h?security=none&type=tcp",
        """{"type":"vless","tag":"","server":"h","server_port":-1,"detour":null,"uuid":"u"}""")]
    [InlineData("vless://u@h:2?security=&type=grpc&serviceName=svc&type=h2&host=a,b",
        """{"type":"vless","tag":"","server":"h","server_port":2,"detour":null,"uuid":"u","tls":{"enabled":true,"server_name":"a"},"transport":{"type":"http","host":["a","b"]}}""")]
    // insecure wins over allowInsecure; "TRUE" is a flag; a piece with two '=' is dropped
    [InlineData("vless://u@h:3?security=tls&insecure=TRUE&allowInsecure=0&sni=a=b",
        """{"type":"vless","tag":"","server":"h","server_port":3,"detour":null,"uuid":"u","tls":{"enabled":true,"insecure":true}}""")]
    public void Vless_LinkMapsToCoreOutbound(string link, string expected) => Assert.Equal(expected, Json(link));

    [Theory]
    [InlineData("trojan://pw@t.example.com:443?security=tls&sni=t.example.com&type=grpc&serviceName=svc#%E6%96%B0",
        """{"type":"trojan","tag":"新","server":"t.example.com","server_port":443,"detour":null,"password":"pw","tls":{"enabled":true,"server_name":"t.example.com"},"transport":{"type":"grpc","service_name":"svc"}}""")]
    // no security parameter: no tls option; user information kept as written (not decoded)
    [InlineData("trojan://p%40ss@h:1?type=ws&path=/x#a%20b",
        """{"type":"trojan","tag":"a b","server":"h","server_port":1,"detour":null,"password":"p%40ss","transport":{"type":"ws","path":"/x"}}""")]
    // reality is a vless feature: a trojan link gets plain TLS
    [InlineData("trojan://pw@h:1?security=reality&pbk=x&fp=firefox",
        """{"type":"trojan","tag":"","server":"h","server_port":1,"detour":null,"password":"pw","tls":{"enabled":true,"utls":{"enabled":true,"fingerprint":"firefox"}}}""")]
    public void Trojan_LinkMapsToCoreOutbound(string link, string expected) => Assert.Equal(expected, Json(link));

    public static TheoryData<string, string> ShadowsocksCases => new()
    {
        { "ss://" + B64("aes-256-gcm:pa:ss") + "@1.2.3.4:8388#%E7%BE%8E%E5%9B%BD",
          """{"type":"shadowsocks","tag":"美国","server":"1.2.3.4","server_port":8388,"detour":null,"method":"aes-256-gcm","password":"pa:ss"}""" },
        // unpadded Base64 is accepted
        { "ss://" + B64("chacha20-ietf-poly1305:pw").TrimEnd('=') + "@h:1",
          """{"type":"shadowsocks","tag":"","server":"h","server_port":1,"detour":null,"method":"chacha20-ietf-poly1305","password":"pw"}""" },
        // legacy form: everything inside the Base64
        { "ss://" + B64("aes-128-gcm:pw@h.example.com:443") + "#old",
          """{"type":"shadowsocks","tag":"old","server":"h.example.com","server_port":443,"detour":null,"method":"aes-128-gcm","password":"pw"}""" },
    };

    [Theory, MemberData(nameof(ShadowsocksCases))]
    public void Shadowsocks_LinkMapsToCoreOutbound(string link, string expected) => Assert.Equal(expected, Json(link));

    [Theory]
    [InlineData("ss://YWVzLTI1Ni1nY206cHc=@h#noport")]
    [InlineData("ss://bm9jb2xvbg==@h:1")] // credentials without ':'
    [InlineData("ss://@@@")]
    public void Shadowsocks_MalformedLinkThrows(string link) => Assert.ThrowsAny<Exception>(() => SubscriptionParser.ParseLink(link));

    [Theory]
    [InlineData("socks5://user:pw@h:1080#s", """{"type":"socks","tag":"s","server":"h","server_port":1080,"detour":null,"version":"5","username":"user","password":"pw"}""")]
    [InlineData("socks://dXNlcjpwdw==@h:1080", """{"type":"socks","tag":"","server":"h","server_port":1080,"detour":null,"version":"5","username":"dXNlcjpwdw=="}""")]
    [InlineData("SOCKS5://h:1", """{"type":"socks","tag":"","server":"h","server_port":1,"detour":null,"version":"5"}""")]
    [InlineData("http://u:p@h", """{"type":"http","tag":"","server":"h","server_port":80,"detour":null,"username":"u","password":"p"}""")]
    [InlineData("https://h?sni=s", """{"type":"http","tag":"","server":"h","server_port":443,"detour":null,"tls":{"enabled":true,"server_name":"s"}}""")]
    [InlineData("http://h:8080?tls=true", """{"type":"http","tag":"","server":"h","server_port":8080,"detour":null,"tls":{"enabled":true}}""")]
    [InlineData("http://h:8080?tls=True", """{"type":"http","tag":"","server":"h","server_port":8080,"detour":null}""")]
    public void SocksAndHttp_LinkMapsToCoreOutbound(string link, string expected) => Assert.Equal(expected, Json(link));

    [Theory]
    [InlineData("hysteria2://pw@h:443?sni=hy.example.com&insecure=1&obfs=salamander&obfs-password=op&upmbps=100&downmbps=200&alpn=h3#n",
        """{"type":"hysteria2","tag":"n","server":"h","server_port":443,"detour":null,"password":"pw","up_mbps":100,"down_mbps":200,"obfs":{"type":"salamander","password":"op"},"tls":{"enabled":true,"server_name":"hy.example.com","alpn":["h3"],"insecure":true}}""")]
    [InlineData("hysteria2://h:1?obfs=salamander",
        """{"type":"hysteria2","tag":"","server":"h","server_port":1,"detour":null,"obfs":{"type":"salamander"},"tls":{"enabled":true}}""")]
    [InlineData("hysteria://h:2?auth=secret&upmbps=10&downmbps=50&obfs=xplus&sni=s&insecure=0&peer=ignored",
        """{"type":"hysteria","tag":"","server":"h","server_port":2,"detour":null,"auth_str":"secret","up_mbps":10,"down_mbps":50,"obfs":"xplus","tls":{"enabled":true,"server_name":"s","insecure":false}}""")]
    public void Hysteria_LinkMapsToCoreOutbound(string link, string expected) => Assert.Equal(expected, Json(link));

    [Theory]
    [InlineData("hysteria2://pw@h:1?upmbps=fast")]
    [InlineData("hysteria://h:1?downmbps=99999999999")]
    [InlineData("hysteria2://pw@h:99999")]
    [InlineData("hysteria2://pw@h:12ab")]
    public void Hysteria_BadNumberThrows(string link) => Assert.ThrowsAny<Exception>(() => SubscriptionParser.ParseLink(link));

    [Theory]
    // disable_sni goes inside tls; congestion_controller is no core field and is dropped
    [InlineData("tuic://uuid:pw:extra@h:443?congestion_control=bbr&congestion_controller=bbr&udp_relay_mode=native&disable_sni=1&sni=tu.example.com&alpn=h3#t",
        """{"type":"tuic","tag":"t","server":"h","server_port":443,"detour":null,"uuid":"uuid","password":"pw","congestion_control":"bbr","udp_relay_mode":"native","tls":{"enabled":true,"disable_sni":true,"server_name":"tu.example.com","alpn":["h3"]}}""")]
    [InlineData("tuic://uuid@h:1",
        """{"type":"tuic","tag":"","server":"h","server_port":1,"detour":null,"uuid":"uuid","tls":{"enabled":true}}""")]
    public void Tuic_LinkMapsToCoreOutbound(string link, string expected) => Assert.Equal(expected, Json(link));

    [Theory]
    [InlineData("anytls://pw@h:443?security=tls&sni=a.example.com&fp=chrome&allowInsecure=1&alpn=h2#a",
        """{"type":"anytls","tag":"a","server":"h","server_port":443,"detour":null,"password":"pw","tls":{"enabled":true,"server_name":"a.example.com","utls":{"enabled":true,"fingerprint":"chrome"},"alpn":["h2"],"insecure":true}}""")]
    // without security: no fingerprint, and only "insecure" counts
    [InlineData("anytls://pw@h:443?sni=s&fp=chrome&allowInsecure=1",
        """{"type":"anytls","tag":"","server":"h","server_port":443,"detour":null,"password":"pw","tls":{"enabled":true,"server_name":"s"}}""")]
    public void Anytls_LinkMapsToCoreOutbound(string link, string expected) => Assert.Equal(expected, Json(link));

    public static TheoryData<string, string> NaiveCases => new()
    {
        // TLS carries only server_name: insecure and alpn are dropped
        { "http2://" + B64("user:p:w@n.example.com:443") + "?sni=s.example.com&insecure=1&alpn=h2#%E9%A6%99",
          """{"type":"naive","tag":"香","server":"n.example.com","server_port":443,"detour":null,"username":"user","password":"p:w","tls":{"enabled":true,"server_name":"s.example.com"}}""" },
        // peer when sni is absent; no ':' in credentials: empty password
        { "http2://" + B64("user@n:8443") + "?peer=p.example.com",
          """{"type":"naive","tag":"","server":"n","server_port":8443,"detour":null,"username":"user","password":"","tls":{"enabled":true,"server_name":"p.example.com"}}""" },
    };

    [Theory, MemberData(nameof(NaiveCases))]
    public void Naive_LinkMapsToCoreOutbound(string link, string expected) => Assert.Equal(expected, Json(link));

    [Fact]
    public void Naive_FragmentWithoutQueryIsPartOfTheBase64AndFails()
        => Assert.ThrowsAny<Exception>(() => SubscriptionParser.ParseLink("http2://" + B64("u:p@n:443") + "#name"));

    [Theory]
    [InlineData("ftp://h:1")]
    [InlineData("wireguard://k@h:1")]
    [InlineData("")]
    [InlineData("just text")]
    public void ParseLink_UnknownSchemeGivesNone(string link) => Assert.Null(SubscriptionParser.ParseLink(link));

    [Theory]
    [InlineData("vless://u@:443")]
    [InlineData("vless://u@h:1:2")]
    [InlineData("vless://u@[::1:443")]
    [InlineData("trojan://pw@bad host:1")]
    public void ParseLink_InvalidUriThrows(string link) => Assert.ThrowsAny<Exception>(() => SubscriptionParser.ParseLink(link));
}
