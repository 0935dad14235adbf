using System.Text;
using Corvane.Engine;
using Corvane.Tests.Support;

namespace Corvane.Tests.Subscription.Parsing;

/// <summary>
/// Links and bodies as tenants' panels serve them: each row is a link and the exact outbound the core receives, or
/// the reason it is refused with; profile and document bodies give the same outbounds as the links of their nodes.
/// </summary>
public sealed class LinkFidelityTests
{
    internal const string Uuid = "b831381d-6324-4d53-ad4f-8cda48b30811";
    internal const string RealityKey = "jNXHt1yRo0vDuchQlIP6Z0ZvjT3KtzVI-T4E7RoLJS0";

    private static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>The rows write UUID and REALITYKEY where a valid uuid and reality key go (the core checks both).</summary>
    internal static string Fill(string text) => text.Replace("UUID", Uuid, StringComparison.Ordinal).Replace("REALITYKEY", RealityKey, StringComparison.Ordinal);

    private static string Vmess(string json) => "vmess://" + B64(Fill(json));

    private static string Json(IEnumerable<OutboundConfig> lines) => string.Join("\n", lines.Select(l => l.ToJson()));

    /// <summary>Links the parser accepts, and the exact outbound each one gives.</summary>
    public static TheoryData<string, string> Accepted => new()
    {
        // hy2:// is the short scheme of hysteria2
        { "hy2://pw@hy.example.com:443?sni=s.example.com&insecure=1#hy2",
          """{"type":"hysteria2","tag":"hy2","server":"hy.example.com","server_port":443,"detour":null,"password":"pw","tls":{"enabled":true,"server_name":"s.example.com","insecure":true}}""" },
        // naive+https: plain URI user information, percent-decoded
        { "naive+https://user:p%40ss@n.example.com:8443?sni=s.example.com#naive",
          """{"type":"naive","tag":"naive","server":"n.example.com","server_port":8443,"detour":null,"username":"user","password":"p@ss","tls":{"enabled":true,"server_name":"s.example.com"}}""" },
        // naive+quic: QUIC on, port 443 when the link has none
        { "naive+quic://user:pw@n.example.com#nq",
          """{"type":"naive","tag":"nq","server":"n.example.com","server_port":443,"detour":null,"username":"user","password":"pw","quic":true,"tls":{"enabled":true}}""" },
        { "naive+https://user:pw@n.example.com?insecure-concurrency=2&extra-headers=X-A%3A%201%0D%0AX-B%3A2#h",
          """{"type":"naive","tag":"h","server":"n.example.com","server_port":443,"detour":null,"username":"user","password":"pw","insecure_concurrency":2,"extra_headers":{"X-A":"1","X-B":"2"},"tls":{"enabled":true}}""" },
        // SIP002 plug-ins: obfs-local (and its older name simple-obfs), v2ray-plugin; a query without the '/'
        { "ss://YWVzLTI1Ni1nY206cHc@h.example.com:8388/?plugin=obfs-local%3Bobfs%3Dhttp%3Bobfs-host%3Dexample.com#obfs",
          """{"type":"shadowsocks","tag":"obfs","server":"h.example.com","server_port":8388,"detour":null,"method":"aes-256-gcm","password":"pw","plugin":"obfs-local","plugin_opts":"obfs=http;obfs-host=example.com"}""" },
        { "ss://YWVzLTI1Ni1nY206cHc@h.example.com:8388/?plugin=v2ray-plugin%3Bmode%3Dwebsocket%3Btls%3Bhost%3Dexample.com%3Bpath%3D%2Fws#v2",
          """{"type":"shadowsocks","tag":"v2","server":"h.example.com","server_port":8388,"detour":null,"method":"aes-256-gcm","password":"pw","plugin":"v2ray-plugin","plugin_opts":"mode=websocket;tls;host=example.com;path=/ws"}""" },
        { "ss://YWVzLTI1Ni1nY206cHc@h.example.com:8388?plugin=simple-obfs%3Bobfs%3Dtls#so",
          """{"type":"shadowsocks","tag":"so","server":"h.example.com","server_port":8388,"detour":null,"method":"aes-256-gcm","password":"pw","plugin":"obfs-local","plugin_opts":"obfs=tls"}""" },
        // 2022 ciphers: method:password percent-encoded, or in the clear with Base64 characters in the key
        { "ss://2022-blake3-aes-128-gcm:Y2hhbmdlbWVjaGFuZ2VtZQ%3D%3D@h.example.com:8388#2022",
          """{"type":"shadowsocks","tag":"2022","server":"h.example.com","server_port":8388,"detour":null,"method":"2022-blake3-aes-128-gcm","password":"Y2hhbmdlbWVjaGFuZ2VtZQ=="}""" },
        { "ss://2022-blake3-aes-256-gcm:+//7//v/+//7//v/+//7//v/+//7//v/+//7//v/+/8=@h.example.com:8388#2022raw",
          """{"type":"shadowsocks","tag":"2022raw","server":"h.example.com","server_port":8388,"detour":null,"method":"2022-blake3-aes-256-gcm","password":"+//7//v/+//7//v/+//7//v/+//7//v/+//7//v/+/8="}""" },
        // URL-safe Base64 without padding; an IPv6 server without its brackets
        { "ss://YWVzLTEyOC1nY206YX5-fg@[2001:db8::2]:8388#url",
          """{"type":"shadowsocks","tag":"url","server":"2001:db8::2","server_port":8388,"detour":null,"method":"aes-128-gcm","password":"a~~~"}""" },
        // port hopping: mport ranges and lists, or a list in the address
        { "hysteria2://pw@h.example.com:443?mport=20000-30000&sni=s#m1",
          """{"type":"hysteria2","tag":"m1","server":"h.example.com","server_port":443,"detour":null,"password":"pw","server_ports":["20000:30000"],"tls":{"enabled":true,"server_name":"s"}}""" },
        { "hysteria2://pw@h.example.com:443?mport=443,20000-20100#m2",
          """{"type":"hysteria2","tag":"m2","server":"h.example.com","server_port":443,"detour":null,"password":"pw","server_ports":["443","20000:20100"],"tls":{"enabled":true}}""" },
        { "hysteria2://pw@h.example.com:443,5000-6000/?sni=s#m3",
          """{"type":"hysteria2","tag":"m3","server":"h.example.com","server_port":443,"detour":null,"password":"pw","server_ports":["443","5000:6000"],"tls":{"enabled":true,"server_name":"s"}}""" },
        { "hysteria://h.example.com:443?mport=20000:21000&auth=a&upmbps=10&downmbps=50#m4",
          """{"type":"hysteria","tag":"m4","server":"h.example.com","server_port":443,"detour":null,"server_ports":["20000:21000"],"auth_str":"a","up_mbps":10,"down_mbps":50,"tls":{"enabled":true}}""" },
        // TLS without sni: the host names the server (ws, grpc, http); an explicit sni wins
        { "vless://UUID@1.2.3.4:443?security=tls&type=ws&host=cdn.example.com&path=%2Fws#cdn",
          """{"type":"vless","tag":"cdn","server":"1.2.3.4","server_port":443,"detour":null,"uuid":"UUID","tls":{"enabled":true,"server_name":"cdn.example.com"},"transport":{"type":"ws","path":"/ws","headers":{"Host":"cdn.example.com"}}}""" },
        { "vless://UUID@1.2.3.4:443?security=tls&type=grpc&serviceName=svc&host=cdn.example.com#grpc",
          """{"type":"vless","tag":"grpc","server":"1.2.3.4","server_port":443,"detour":null,"uuid":"UUID","tls":{"enabled":true,"server_name":"cdn.example.com"},"transport":{"type":"grpc","service_name":"svc"}}""" },
        { "vless://UUID@1.2.3.4:443?security=tls&sni=own.example.com&type=ws&host=cdn.example.com#sni",
          """{"type":"vless","tag":"sni","server":"1.2.3.4","server_port":443,"detour":null,"uuid":"UUID","tls":{"enabled":true,"server_name":"own.example.com"},"transport":{"type":"ws","headers":{"Host":"cdn.example.com"}}}""" },
        { "trojan://pw@1.2.3.4:443?security=tls&type=http&host=a.example.com,b.example.com&path=/h#h2",
          """{"type":"trojan","tag":"h2","server":"1.2.3.4","server_port":443,"detour":null,"password":"pw","tls":{"enabled":true,"server_name":"a.example.com"},"transport":{"type":"http","host":["a.example.com","b.example.com"],"path":"/h"}}""" },
        { Vmess("""{"ps":"vm","add":"1.2.3.4","port":"443","id":"UUID","net":"ws","host":"cdn.example.com","path":"/ws","tls":"tls"}"""),
          """{"type":"vmess","tag":"vm","server":"1.2.3.4","server_port":443,"detour":null,"uuid":"UUID","security":"auto","alter_id":0,"tls":{"enabled":true,"server_name":"cdn.example.com"},"transport":{"type":"ws","path":"/ws","headers":{"Host":"cdn.example.com"}}}""" },
        // vmess grpc: its host member is the service name, not a server name
        { Vmess("""{"ps":"vg","add":"1.2.3.4","port":"443","id":"UUID","net":"grpc","host":"svc","tls":"tls"}"""),
          """{"type":"vmess","tag":"vg","server":"1.2.3.4","server_port":443,"detour":null,"uuid":"UUID","security":"auto","alter_id":0,"tls":{"enabled":true},"transport":{"type":"grpc","service_name":"svc"}}""" },
        // ws early data: ed= leaves the path (other query pieces stay)
        { "vless://UUID@1.2.3.4:443?security=tls&type=ws&path=%2Fws%3Fed%3D2048%26x%3D1#ed2",
          """{"type":"vless","tag":"ed2","server":"1.2.3.4","server_port":443,"detour":null,"uuid":"UUID","tls":{"enabled":true},"transport":{"type":"ws","path":"/ws?x=1","max_early_data":2048,"early_data_header_name":"Sec-WebSocket-Protocol"}}""" },
        { Vmess("""{"ps":"ve","add":"1.2.3.4","port":"80","id":"UUID","net":"ws","path":"/?ed=4096"}"""),
          """{"type":"vmess","tag":"ve","server":"1.2.3.4","server_port":80,"detour":null,"uuid":"UUID","security":"auto","alter_id":0,"transport":{"type":"ws","path":"/","max_early_data":4096,"early_data_header_name":"Sec-WebSocket-Protocol"}}""" },
        // httpupgrade and quic are kept
        { "vless://UUID@1.2.3.4:443?security=tls&type=httpupgrade&host=up.example.com&path=%2Fup#hu",
          """{"type":"vless","tag":"hu","server":"1.2.3.4","server_port":443,"detour":null,"uuid":"UUID","tls":{"enabled":true,"server_name":"up.example.com"},"transport":{"type":"httpupgrade","host":"up.example.com","path":"/up"}}""" },
        { "vless://UUID@1.2.3.4:443?security=tls&type=quic#q",
          """{"type":"vless","tag":"q","server":"1.2.3.4","server_port":443,"detour":null,"uuid":"UUID","tls":{"enabled":true},"transport":{"type":"quic"}}""" },
        { Vmess("""{"ps":"vu","add":"1.2.3.4","port":"80","id":"UUID","net":"httpupgrade","host":"up.example.com","path":"/up"}"""),
          """{"type":"vmess","tag":"vu","server":"1.2.3.4","server_port":80,"detour":null,"uuid":"UUID","security":"auto","alter_id":0,"transport":{"type":"httpupgrade","host":"up.example.com","path":"/up"}}""" },
        // an internal address with no download host (a local file) keeps its address: no outbound without a server
        { "socks5://u:p@192.168.1.10:1080#lan",
          """{"type":"socks","tag":"lan","server":"192.168.1.10","server_port":1080,"detour":null,"version":"5","username":"u","password":"p"}""" },
        // IPv6 servers without brackets
        { "http2://" + B64("user:pw@[2001:db8::4]:443") + "?sni=n.example.com#n6",
          """{"type":"naive","tag":"n6","server":"2001:db8::4","server_port":443,"detour":null,"username":"user","password":"pw","tls":{"enabled":true,"server_name":"n.example.com"}}""" },
        { "trojan://pw@[2001:db8::3]:443?security=tls#v6",
          """{"type":"trojan","tag":"v6","server":"2001:db8::3","server_port":443,"detour":null,"password":"pw","tls":{"enabled":true}}""" },
    };

    [Theory, MemberData(nameof(Accepted))]
    public void Link_GivesTheExactOutbound(string link, string expected)
    {
        var report = new ParseReport();
        var line = Assert.Single(SubscriptionParser.Parse(Fill(link), null, null, report));
        Assert.Equal(Fill(expected), line.ToJson());
        Assert.Equal(0, report.Skipped);
        Assert.Empty(CoreFieldSchema.Problems(line));
    }

    /// <summary>Links the parser refuses: the scheme and the reason they are counted under.</summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "ss://YWVzLTI1Ni1nY206cHc@h.example.com:8388/?plugin=kcptun%3Bkey%3Dx#bad", "ss", "未知插件 kcptun" },
        { "hysteria2://pw@h.example.com:443?mport=70000#m", "hysteria2", "端口范围无效" },
        { "hysteria2://pw@h.example.com:443?mport=30000-20000#m", "hysteria2", "端口范围无效" },
        { "hy2://pw@h.example.com:443?mport=1-x#m", "hy2", "端口范围无效" },
        { "vless://UUID@1.2.3.4:443?security=tls&type=ws&path=%2Fws%3Fed%3Dabc#e", "vless", "早期数据无效" },
        { "vless://UUID@1.2.3.4:443?security=tls&type=xhttp&path=%2Fx#x", "vless", "未知传输 xhttp" },
        { "trojan://pw@1.2.3.4:443?security=tls&type=splithttp#s", "trojan", "未知传输 splithttp" },
        { Vmess("""{"ps":"k","add":"h","port":1,"id":"UUID","net":"kcp"}"""), "vmess", "未知传输 kcp" },
        // a name that could carry anything is not repeated in the log
        { "trojan://pw@h:1?type=a%20secret%20value#n", "trojan", "未知传输 …" },
        { "wireguard://key@1.2.3.4:51820?publickey=x#wg", "wireguard", "WireGuard 需写入 endpoints，暂不支持" },
        { "ftp://h:1", "ftp", "未知协议" },
        { "vless://u@h:99999#p", "vless", "端口无效" },
        { "vmess://not*base64", "vmess", "Base64 无效" },
        { "just text", "其他", "无法识别" },
        // a cipher the core does not run would stop it with the whole document
        { "ss://" + B64("aes-256-cfb8:pw") + "@h:1#c", "ss", "未知加密 aes-256-cfb8" },
        { Vmess("""{"ps":"c","add":"h","port":1,"id":"UUID","security":"aes-256-cfb"}"""), "vmess", "未知加密 aes-256-cfb" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void Link_IsRefusedWithItsReason(string link, string scheme, string reason)
    {
        var report = new ParseReport();
        Assert.Empty(SubscriptionParser.Parse(Fill(link), null, null, report));
        Assert.Equal((scheme, reason, 1), Assert.Single(report.Counts));
    }

    // ---- bodies ---------------------------------------------------------------------------------------------

    /// <summary>Share links of the nodes the profile and document bodies below describe, in the same order.</summary>
    internal static readonly string[] NodeLinks =
    {
        Vmess("""{"ps":"vm-ws","add":"vm.example.com","port":"443","id":"UUID","aid":"0","net":"ws","host":"cdn.example.com","path":"/ws?ed=2048","tls":"tls","fp":"chrome","alpn":"h2,http/1.1"}"""),
        "vless://UUID@re.example.com:443?encryption=none&security=reality&sni=www.example.com&fp=chrome&pbk=REALITYKEY&sid=6ba85179&flow=xtls-rprx-vision&type=tcp#vl-reality",
        "vless://UUID@gr.example.com:443?security=tls&sni=gr.example.com&type=grpc&serviceName=svc#vl-grpc",
        "trojan://pw@tr.example.com:443?security=tls&type=ws&host=cdn.example.com&path=%2Ftr#tr-ws",
        "ss://" + B64("aes-256-gcm:pw") + "@ss.example.com:8388/?plugin=obfs-local%3Bobfs%3Dhttp%3Bobfs-host%3Dbing.com#ss-obfs",
        "hysteria2://pw@hy.example.com:443?sni=hy.example.com&insecure=1&obfs=salamander&obfs-password=op&upmbps=100&downmbps=200&mport=20000-30000#hy2",
        "tuic://UUID:pw@tu.example.com:443?congestion_control=bbr&udp_relay_mode=native&sni=tu.example.com&alpn=h3#tuic",
        "anytls://pw@an.example.com:443?security=tls&sni=an.example.com&fp=chrome#anytls",
        "socks5://user:pw@so.example.com:1080#socks",
        "https://user:pw@ht.example.com:443?sni=ht.example.com#http",
        "hysteria://h1.example.com:443?auth=a1&upmbps=10&downmbps=50&obfs=xplus&sni=h1.example.com#hy1",
        "ss://" + B64("chacha20-ietf-poly1305:pw2") + "@[2001:db8::5]:8389#ss-v6",
    };

    private static string LinesJson(params int[] nodes)
        => Json(SubscriptionParser.Parse(Fill(string.Join("\n", nodes.Length == 0 ? NodeLinks : nodes.Select(i => NodeLinks[i]))), null));

    internal const string ClashProfile = """
        mixed-port: 7890
        allow-lan: false
        x-tls: &tls
          tls: true
          client-fingerprint: chrome
        proxies:
          - name: vm-ws
            type: vmess
            server: vm.example.com
            port: 443
            uuid: UUID
            alterId: 0
            cipher: auto
            <<: *tls
            alpn: [h2, http/1.1]
            network: ws
            ws-opts:
              path: "/ws?ed=2048"
              headers:
                Host: cdn.example.com
          - {name: vl-reality, type: vless, server: re.example.com, port: 443, uuid: UUID, flow: xtls-rprx-vision, tls: true, servername: www.example.com, client-fingerprint: chrome, reality-opts: {public-key: REALITYKEY, short-id: 6ba85179}, network: tcp}
          - name: vl-grpc
            type: vless
            server: gr.example.com
            port: "443"
            uuid: UUID
            tls: true
            servername: gr.example.com
            network: grpc
            grpc-opts:
              grpc-service-name: svc
          - name: tr-ws
            type: trojan
            server: tr.example.com
            port: 443
            password: pw
            network: ws
            ws-opts: {path: /tr, headers: {Host: cdn.example.com}}
          - name: ss-obfs
            type: ss
            server: ss.example.com
            port: 8388
            cipher: aes-256-gcm
            password: pw
            plugin: obfs
            plugin-opts:
              mode: http
              host: bing.com
          - name: hy2
            type: hysteria2
            server: hy.example.com
            port: 443
            ports: 20000-30000
            password: pw
            up: "100 Mbps"
            down: 200
            obfs: salamander
            obfs-password: op
            sni: hy.example.com
            skip-cert-verify: true
          - {name: tuic, type: tuic, server: tu.example.com, port: 443, uuid: UUID, password: pw, congestion-controller: bbr, udp-relay-mode: native, sni: tu.example.com, alpn: [h3]}
          - {name: anytls, type: anytls, server: an.example.com, port: 443, password: pw, sni: an.example.com, client-fingerprint: chrome}
          - {name: socks, type: socks5, server: so.example.com, port: 1080, username: user, password: pw}
          - {name: http, type: http, server: ht.example.com, port: 443, username: user, password: pw, tls: true, sni: ht.example.com}
          - {name: hy1, type: hysteria, server: h1.example.com, port: 443, auth-str: a1, up: 10, down: 50, obfs: xplus, sni: h1.example.com}
          - {name: ss-v6, type: ss, server: "2001:db8::5", port: 8389, cipher: chacha20-ietf-poly1305, password: pw2}
          - {name: wg, type: wireguard, server: 1.2.3.4, port: 51820, private-key: k, public-key: p}
          - {name: xh, type: vless, server: x.example.com, port: 443, uuid: UUID, network: xhttp}
          - {name: snell, type: snell, server: s.example.com, port: 443, psk: x}
        proxy-groups:
          - {name: PROXY, type: select, proxies: [vm-ws, hy2]}
        rules:
          - MATCH,PROXY
        """;

    [Fact]
    public void ClashProfile_GivesTheSameOutboundsAsTheLinksOfItsNodes()
    {
        var report = new ParseReport();
        var lines = SubscriptionParser.Parse(Fill(ClashProfile), null, null, report);
        Assert.Equal(NodeLinks.Length, lines.Count);
        Assert.Equal(LinesJson(), Json(lines));
        Assert.Equal("clash", report.Format);
        Assert.Equal(
            new[] { ("wireguard", "WireGuard 需写入 endpoints，暂不支持", 1), ("vless", "未知传输 xhttp", 1), ("snell", "未知类型 snell", 1) },
            report.Counts);
    }

    [Theory]
    // not YAML at all, a profile without proxies, an alias to nothing
    [InlineData("port: 1\nproxies: [a, {b: ]\n")]
    [InlineData("port: 1\nproxies: 5\n")]
    [InlineData("port: 1\nproxies:\n  - *missing\n")]
    public void ClashProfile_Broken_GivesNoLinesAndOneCount(string body)
    {
        var report = new ParseReport();
        Assert.Empty(SubscriptionParser.Parse(body, null, null, report));
        Assert.Equal(("clash", "YAML 无效", 1), Assert.Single(report.Counts));
    }

    [Fact]
    public void ClashProfile_DeepNestingAndMergeChains_AreBounded()
    {
        var deep = "proxies:\n  - " + new string('[', 100_000) + new string(']', 100_000) + "\n";
        var report = new ParseReport();
        Assert.Empty(SubscriptionParser.Parse(deep, null, null, report));
        Assert.Equal("YAML 无效", Assert.Single(report.Counts).Reason);

        // Each map merges the one before: without a budget the entries copied would grow without bound.
        var chain = new StringBuilder("a0: &a0 {" + string.Join(", ", Enumerable.Range(0, 500).Select(i => $"k{i}: v"))+ "}\n");
        for (int i = 1; i < 2000; i++) chain.Append(System.Globalization.CultureInfo.InvariantCulture, $"a{i}: &a{i} {{<<: *a{i - 1}, x{i}: y}}\n");
        chain.Append("proxies: []\n");
        report = new ParseReport();
        Assert.Empty(SubscriptionParser.Parse(chain.ToString(), null, null, report));
        Assert.Equal("YAML 无效", Assert.Single(report.Counts).Reason);
    }

    internal const string SingBoxDocument = """
        {
          // a document as a panel exports it: groups, built-ins and an endpoint around the nodes
          "log": {"level": "info"},
          "outbounds": [
            {"type": "selector", "tag": "proxy", "outbounds": ["vl-reality", "tr-ws"]},
            {"type": "vless", "tag": "vl-reality", "server": "re.example.com", "server_port": 443, "uuid": "UUID", "flow": "xtls-rprx-vision",
             "tls": {"enabled": true, "server_name": "www.example.com", "utls": {"enabled": true, "fingerprint": "chrome"},
                     "reality": {"enabled": true, "public_key": "REALITYKEY", "short_id": "6ba85179"}}},
            {"type": "trojan", "tag": "tr-ws", "server": "tr.example.com", "server_port": 443, "password": "pw",
             "tls": {"enabled": true, "server_name": "cdn.example.com"},
             "transport": {"type": "ws", "path": "/tr", "headers": {"Host": "cdn.example.com"}}},
            {"type": "shadowsocks", "tag": "ss-obfs", "server": "ss.example.com", "server_port": 8388, "method": "aes-256-gcm", "password": "pw",
             "plugin": "obfs-local", "plugin_opts": "obfs=http;obfs-host=bing.com"},
            {"type": "hysteria2", "tag": "hy2", "server": "hy.example.com", "server_port": 443, "password": "pw", "server_ports": ["20000:30000"],
             "up_mbps": 100, "down_mbps": 200, "obfs": {"type": "salamander", "password": "op"},
             "tls": {"enabled": true, "server_name": "hy.example.com", "insecure": true}},
            {"type": "shadowsocks", "tag": "ss-v6", "server": "2001:db8::5", "server_port": 8389, "method": "chacha20-ietf-poly1305", "password": "pw2"},
            {"type": "urltest", "tag": "auto", "outbounds": ["vl-reality"]},
            {"type": "direct", "tag": "direct"}, {"type": "block", "tag": "block"}, {"type": "dns", "tag": "dns-out"},
            {"type": "vless", "tag": "x", "server": "x.example.com", "server_port": 443, "uuid": "UUID", "transport": {"type": "xhttp"}},
            {"type": "shadowtls", "tag": "st", "server": "s.example.com", "server_port": 443}
          ],
          "endpoints": [{"type": "wireguard", "tag": "wg", "address": ["10.0.0.2/32"], "private_key": "k", "peers": []}],
        }
        """;

    [Fact]
    public void SingBoxDocument_GivesTheSameOutboundsAsTheLinksOfItsNodes()
    {
        var report = new ParseReport();
        var lines = SubscriptionParser.Parse(Fill(SingBoxDocument), null, null, report);
        Assert.Equal(5, lines.Count);
        Assert.Equal(LinesJson(1, 3, 4, 5, 11), Json(lines));
        Assert.Equal(
            new[] { ("vless", "未知传输 xhttp", 1), ("json", "未知类型 shadowtls", 1), ("wireguard", "WireGuard 需写入 endpoints，暂不支持", 1) },
            report.Counts);
        // A bare outbound list reads the same.
        var bare = System.Text.Json.Nodes.JsonNode.Parse(Fill(SingBoxDocument), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!["outbounds"]!.ToJsonString();
        Assert.Equal(LinesJson(1, 3, 4, 5, 11), Json(SubscriptionParser.Parse(bare, null)));
    }

    [Theory]
    // one field the core does not decode would stop it with the whole document: such an outbound is refused
    [InlineData("""{"type":"vless","tag":"a","server":"h","server_port":1,"uuid":"UUID","foo":1}""", "vless", "未知字段 foo")]
    [InlineData("""{"type":"trojan","tag":"a","server":"h","server_port":1,"password":"p","tls":{"enabled":true,"sni":"x"}}""", "trojan", "未知字段 sni")]
    [InlineData("""{"type":"vless","tag":"a","server":"h","server_port":1,"uuid":"UUID","tls":{"enabled":true,"reality":{"enabled":true,"public_key":"REALITYKEY"}}}""", "vless", "reality 需要 utls 且不能关闭 SNI")]
    [InlineData("""{"type":"vmess","tag":"a","server":"h","server_port":1,"uuid":"UUID","transport":{"type":"ws","host":"h"}}""", "vmess", "未知字段 host")]
    [InlineData("""{"type":"hysteria2","tag":"a","server":"h","server_port":1,"password":"p"}""", "hysteria2", "缺少 TLS")]
    [InlineData("""{"type":"socks","tag":"a","server_port":1}""", "socks", "缺少地址")]
    [InlineData("""{"type":"naive","tag":"a","server":"h","server_port":1,"tls":{"enabled":true,"insecure":true}}""", "naive", "未知字段 insecure")]
    public void SingBoxOutbound_TheCoreWouldRefuse_IsRefused(string outbound, string scheme, string reason)
    {
        var report = new ParseReport();
        Assert.Empty(SubscriptionParser.Parse(Fill("""{"outbounds": [""" + outbound + "]}"), null, null, report));
        Assert.Equal((scheme, reason, 1), Assert.Single(report.Counts));
    }

    internal const string Sip008 = """
        {"version": 1, "servers": [
          {"id": "27b8a625-4f4b-4428-9f0f-8a2317db7c79", "remarks": "ss-obfs", "server": "ss.example.com", "server_port": 8388,
           "password": "pw", "method": "aes-256-gcm", "plugin": "obfs-local", "plugin_opts": "obfs=http;obfs-host=bing.com"},
          {"remarks": "ss-v6", "server": "2001:db8::5", "server_port": "8389", "password": "pw2", "method": "chacha20-ietf-poly1305"},
          {"remarks": "kcp", "server": "k.example.com", "server_port": 1, "password": "pw", "method": "aes-256-gcm", "plugin": "kcptun"},
          {"remarks": "noport", "server": "n.example.com", "password": "pw", "method": "aes-256-gcm"}
        ]}
        """;

    [Fact]
    public void Sip008_GivesTheSameOutboundsAsTheLinksOfItsServers()
    {
        var report = new ParseReport();
        var lines = SubscriptionParser.Parse(Sip008, null, null, report);
        Assert.Equal(2, lines.Count);
        Assert.Equal(LinesJson(4, 11), Json(lines));
        Assert.Equal("sip008", report.Format);
        Assert.Equal(new[] { ("ss", "未知插件 kcptun", 1), ("ss", "缺少端口", 1) }, report.Counts);
    }

    [Fact]
    public void Bodies_GetTheSameTreatmentAsLinks_InternalAddressesAndFallbackTags()
    {
        const string profile = "proxies:\n  - {type: socks5, server: 10.0.0.9, port: 1080}\n";
        var line = Assert.Single(SubscriptionParser.Parse(profile, "sub.example.com"));
        Assert.Equal("sub.example.com", line.server);
        Assert.Matches("^socks-[0-9a-f]{5}$", line.tag);
        // no download host: the address stays
        Assert.Equal("10.0.0.9", Assert.Single(SubscriptionParser.Parse(profile, null)).server);
    }

    [Theory]
    // a body that is only JSON-looking text is read as lines, each counted
    [InlineData("{not json\n[nor this", 2)]
    // JSON of no known shape counts once
    [InlineData("""{"hello": "world"}""", 1)]
    [InlineData("42", 1)]
    public void Bodies_OfNoKnownShape_GiveNoLines(string body, int skipped)
    {
        var report = new ParseReport();
        Assert.Empty(SubscriptionParser.Parse(body, null, null, report));
        Assert.Equal(skipped, report.Skipped);
    }

    [Fact]
    public void LinkBody_WithAProfileKeyInside_StaysALinkBody()
    {
        var body = NodeLinks[8] + "\nproxies:\n" + NodeLinks[9];
        var report = new ParseReport();
        Assert.Equal(2, SubscriptionParser.Parse(body, null, null, report).Count);
        Assert.Equal(("links", 1), (report.Format, report.Skipped));
    }
}

/// <summary>The one log line a parse writes about what it skipped.</summary>
[Collection("Engine")]
public sealed class ParseReportLogTests
{
    [Fact]
    public void Parse_LogsOneLineWithCountsByReason_AndNoBodyText()
    {
        using var console = new ConsoleCapture();
        var body = string.Join("\n",
            $"vless://{LinkFidelityTests.Uuid}@1.2.3.4:443?type=xhttp#a",
            $"vless://{LinkFidelityTests.Uuid}@1.2.3.5:443?type=xhttp#b",
            "ss://YWVzLTI1Ni1nY206c2VjcmV0UGFzcw@h:1/?plugin=kcptun%3Bkey%3DtopSecret#c",
            "trojan://s3cretPassword@h:1?type=xhttp#d",
            "socks5://u:p@h:1080#ok");
        var report = new ParseReport();
        Assert.Single(SubscriptionParser.Parse(body, null, null, report));
        const string expected = "[Parser] 跳过 4 行: vless 2 (未知传输 xhttp), ss 1 (未知插件 kcptun), trojan 1 (未知传输 xhttp)";
        Assert.Equal(expected, "[Parser] " + report.Summary());
        var logged = console.Starting("[Parser]", ConsoleLevel.Warning);
        Assert.Contains(expected, logged);
        Assert.All(logged, l => Assert.DoesNotContain("ecret", l, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Parse_WithNothingSkipped_LogsNothing()
    {
        using var console = new ConsoleCapture();
        Assert.Single(SubscriptionParser.Parse("socks5://u:p@h:1080#ok", null));
        Assert.Empty(console.Starting("[Parser]"));
    }
}
