/*
 * Checks the server from outside, with real socket clients for accounts, lobby and broken frames,
 * and plain HTTP requests for the site. Each socket or HTTP test starts its own server, so
 * accounts, online counts and mail do not carry over from one to another. The last test needs no
 * server and reads the site's files directly, looking for markup that the content policy would
 * block. MailboxCode supplies the verification code from the server's mailbox directory.
 */
using System.Text.Json.Nodes;
using Quillbeam.Server.Routing;
using Quillbeam.Server.Tests.Support;
using static Quillbeam.Server.Tests.Support.Payloads;

namespace Quillbeam.Server.Tests.Sockets;

/// <summary>The account and lobby flows over real sockets on loopback.</summary>
public sealed class SocketFlowTests
{
    [Fact]
    public async Task The_handshake_offers_websocket_only_with_the_agreed_heartbeat()
    {
        await using var server = await HostedServer.StartAsync();
        await using var client = await server.ConnectAsync();

        // Both heartbeat values are in milliseconds, so 25 and 60 seconds. An empty "upgrades"
        // list tells the client that there is no other transport to change to.
        Assert.Equal(25000, (int)client.Open!["pingInterval"]!);
        Assert.Equal(60000, (int)client.Open!["pingTimeout"]!);
        Assert.Empty(client.Open!["upgrades"]!.AsArray());
        Assert.True((int)client.Open!["maxPayload"]! > 0);
    }

    [Fact]
    public async Task Sign_up_verify_sign_in_again_and_use_the_lobby()
    {
        await using var server = await HostedServer.StartAsync();
        await using var first = await server.ConnectAsync();

        var profile = Data(await first.AskAsync("SP", SignUp("Rae", "rae@example.org", "secret1")));
        Assert.Equal("0", (string?)profile["verified"]);
        var id = (string)profile["_id"]!;
        var code = MailboxCode(server, "rae@example.org");
        var verified = await first.AskAsync("AVOTP", Verify(id, code));
        Assert.Equal("1", (string?)Data(verified)["verified"]);
        // The verified account is now counted as online, and the count is pushed as "OP" without
        // being asked for.
        Assert.Equal(1, (int)Data(await first.NextResAsync("OP"))["count"]!);

        // The client starts again and signs in with the kept id.
        await using var second = await server.ConnectAsync();
        // The kept id is enough to sign in on a new connection, without the password and while the
        // first connection is still open.
        Assert.Equal("Rae", (string?)Data(await second.AskAsync("JU", Join(id)))["name"]);

        Assert.Equal("1", Status(await second.AskAsync("PRESETSAVE", new JsonObject { ["deploy"] = DefaultDeploy(), ["count"] = 1 })));
        Assert.Single(Data(await second.AskAsync("PRESET"))["list"]!.AsArray());
        Assert.Empty(Data(await second.AskAsync("RANKING"))["list"]!.AsArray()); // nobody has finished a rated game yet
        Assert.Equal(4, Data(await second.AskAsync("STORE"))["list"]!.AsArray().Count);

        // Both connections send "SMO" before the message goes out. The message then reaches both,
        // its sender included.
        await first.AskAsync("SMO");
        await second.AskAsync("SMO");
        await second.RequestAsync("SM", new JsonObject { ["msg"] = "hi all", ["data"] = "" });
        Assert.Equal("hi all", (string?)Data(await first.NextResAsync("GMSG"))["msg"]);
        Assert.Equal("hi all", (string?)Data(await second.NextResAsync("GMSG"))["msg"]);

        await second.EmitAsync("beep", null);
        var (name, arg) = await second.NextEventAsync();
        // Other pushes may arrive before the reply, so events are read and dropped until "boop"
        // comes.
        while (name != "boop")
            (name, arg) = await second.NextEventAsync();
        Assert.True((long)arg!["t"]! > 0);
    }

    [Fact]
    public async Task The_online_count_follows_connections_that_close()
    {
        await using var server = await HostedServer.StartAsync();
        await using var watcher = await server.ConnectAsync();
        var guest = await server.ConnectAsync();
        await guest.AskAsync("SP", Guest());
        // Two connections are open but the count is 1, as the watcher never signed in. It still
        // gets the pushes, so it can see the count fall to 0.
        Assert.Equal(1, (int)Data(await watcher.NextResAsync("OP"))["count"]!);

        await guest.DisposeAsync();

        Assert.Equal(0, (int)Data(await watcher.NextResAsync("OP"))["count"]!);
    }

    /// <summary>
    /// In each frame "42" marks a Socket.IO event, and what follows is wrong in a different way:
    /// cut short, no argument, text or nested values in place of the expected ones, a code of 5000
    /// characters, an unknown event, or a number as the event name. MemberData needs this member to
    /// be public and static.
    /// </summary>
    public static TheoryData<string> HostileFrames => new()
    {
        "42[\"req\",{\"en\":", // JSON cut short
        "42[\"req\"]",
        "42[\"req\",\"LG\"]",
        "42[\"req\",{\"en\":\"LG\",\"data\":{\"email\":{\"$ne\":null},\"password\":[]}}]",
        "42[\"req\",{\"en\":\"" + new string('A', 5000) + "\"}]",
        "42[\"nonsense\",1,2,3]",
        "42[\"beep\",{\"t\":1}]",
        "42[17]",
    };

    [Theory]
    [MemberData(nameof(HostileFrames))]
    public async Task Hostile_frames_hurt_neither_the_server_nor_other_connections(string frame)
    {
        await using var server = await HostedServer.StartAsync();
        await using var bystander = await server.ConnectAsync();
        await bystander.AskAsync("SP", Guest());
        var attacker = await server.ConnectAsync();

        await attacker.SendRawAsync(frame);
        // Either the attacker is refused or dropped; the server still answers it or a new connection.
        await Task.WhenAny(attacker.Closed.Task, Task.Delay(200));
        if (!attacker.Closed.Task.IsCompleted)
        {
            // A connection that survives the frame must still work, so it has to get a normal
            // answer to an ordinary request.
            var answer = await attacker.AskAsync("STORE");
            Assert.Equal("1", Status(answer));
        }
        await attacker.DisposeAsync();

        // The bystander signed in before the bad frame and the newcomer connects after it.
        // Together they show that open sessions live on and new ones are still accepted.
        Assert.Equal("1", Status(await bystander.AskAsync("RANKING")));
        await using var newcomer = await server.ConnectAsync();
        Assert.Equal("1", Status(await newcomer.AskAsync("SP", Guest())));
    }

    [Fact]
    public async Task A_request_that_cannot_be_read_is_refused_under_an_empty_code()
    {
        await using var server = await HostedServer.StartAsync();
        await using var client = await server.ConnectAsync();
        await client.SendRawAsync("42[\"req\",[1,2]]");
        // The payload is an array, so it has no "en" to answer under, and the refusal comes with
        // "" as its code.
        var answer = await client.NextResAsync("");
        Assert.Equal(RequestRouter.Unreadable, Msg(answer));
    }

    [Fact]
    public async Task The_site_serves_the_default_avatar_and_both_pages()
    {
        await using var server = await HostedServer.StartAsync();

        var avatar = await server.GetAsync("image/avatar/default_avatar.png");
        Assert.Equal("image/png", avatar.Content.Headers.ContentType?.MediaType);
        var bytes = await avatar.Content.ReadAsByteArrayAsync();
        // These four bytes begin the PNG signature, so the content is checked as well as the
        // declared type.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);

        var help = await server.GetAsync("help");
        Assert.Contains("Capture your opponent's flag", await help.Content.ReadAsStringAsync());
        var developer = await server.GetAsync("developer.html");
        Assert.Contains("EIO=4", await developer.Content.ReadAsStringAsync());
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await server.GetAsync("../quillbeam.db")).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await server.GetAsync("quillbeam.db")).StatusCode);
    }

    [Theory]
    [InlineData("")]
    [InlineData("help")]
    [InlineData("developer")]
    [InlineData("site.css")]
    [InlineData("image/avatar/default_avatar.png")]
    [InlineData("no-such-page")]
    public async Task Every_answer_of_the_site_carries_its_security_headers(string path)
    {
        await using var server = await HostedServer.StartAsync();

        var response = await server.GetAsync(path);

        // GetValues throws if the header is missing. Joining the values makes a header sent twice
        // fail too, for example as "DENY,DENY".
        Assert.Equal("default-src 'self'; frame-ancestors 'none'; base-uri 'none'; form-action 'none'",
            string.Join(",", response.Headers.GetValues("Content-Security-Policy")));
        Assert.Equal("DENY", string.Join(",", response.Headers.GetValues("X-Frame-Options")));
        Assert.Equal("no-referrer", string.Join(",", response.Headers.GetValues("Referrer-Policy")));
        Assert.Equal("nosniff", string.Join(",", response.Headers.GetValues("X-Content-Type-Options")));
    }

    // The policy allows only the site's own files: an inline style or script, a form, or anything
    // from elsewhere would silently stop working in a browser.
    [Fact]
    public void The_pages_need_nothing_the_policy_refuses()
    {
        var files = new Quillbeam.Server.Web.SiteFiles();
        var pages = files.Paths.Where(p => p.EndsWith(".html", StringComparison.Ordinal) || p.EndsWith(".css", StringComparison.Ordinal)).ToList();
        // Makes sure the list holds at least the start page, since the loop below would pass on an
        // empty list.
        Assert.Contains("index.html", pages);
        foreach (var page in pages)
        {
            files.TryGet(page, out var content, out _);
            var text = System.Text.Encoding.UTF8.GetString(content);
            foreach (var refused in new[] { "<style", "style=", "<script", "javascript:", "<form", "<iframe", "@import", "url(http", "//fonts." })
                Assert.DoesNotContain(refused, text, StringComparison.OrdinalIgnoreCase);
            // Finds inline event handlers, such as onclick= after a space.
            Assert.DoesNotMatch(@"\son[a-z]+\s*=", text);
            Assert.DoesNotMatch("(src|href)=\"(https?:)?//", text);
        }
    }

    /// <summary>
    /// Single demands exactly one mail that mentions the address, so this works only while one has
    /// been sent to it. None or two make it throw.
    /// </summary>
    private static string MailboxCode(HostedServer server, string email)
    {
        var mailbox = Path.Combine(server.DataDir, "mailbox");
        var file = Directory.GetFiles(mailbox).Single(f => File.ReadAllText(f).Contains(email, StringComparison.Ordinal));
        return System.Text.RegularExpressions.Regex.Match(File.ReadAllText(file), @"is (\d{6})\.").Groups[1].Value;
    }
}
