/*
 * Sends requests through a TestServer and checks which codes a bare connection may use, which need
 * a verified account, and how malformed, unknown or excess requests are refused. Where the code
 * and payload are well formed, a test uses AskAsync, which sends a request and returns its answer;
 * where the envelope itself is under test, it is handed to Services.Receive and the answer is read
 * from the client's Peer. xUnit makes a new instance of the class for each test case, so each case
 * has a server of its own, disposed when the case ends.
 */
using System.Text.Json.Nodes;
using Quillbeam.Server.Routing;
using Quillbeam.Server.Tests.Support;
using static Quillbeam.Server.Tests.Support.Payloads;

namespace Quillbeam.Server.Tests.Routing;

public sealed class AccessRulesTests : IDisposable
{
    private readonly TestServer _server = new();

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Each code becomes a theory case of its own, so a failure names the code that was let
    /// through.
    /// </summary>
    private static readonly string[] VerifiedOnly =
    [
        "PRESET", "PRESETSAVE", "LOADPRESET", "SMO", "SMC", "SM",
        "DEPLOY", "QV", "QVA", "TT", "DR", "DRC", "SURRENDER", "TC", "SMTT",
    ];

    public static TheoryData<string> VerifiedOnlyCodes => new(VerifiedOnly);

    [Theory]
    [MemberData(nameof(VerifiedOnlyCodes))]
    public async Task Codes_that_need_an_account_are_refused_without_one_and_for_an_unverified_one(string en)
    {
        var anonymous = _server.Connect();
        Assert.Equal(RequestRouter.SignInFirst, Msg(await anonymous.AskAsync(en)));

        // The email sign-up leaves this second connection signed in but unverified, so the same
        // code must now meet the other refusal. It is sent without a payload both times, so the
        // access rule has to answer before the payload matters.
        var unverified = _server.Connect();
        await unverified.AskAsync("SP", SignUp("Lu", "lu@example.org", "secret1"));
        Assert.Equal(RequestRouter.VerifyFirst, Msg(await unverified.AskAsync(en)));
    }

    [Theory]
    [InlineData("RANKING")]
    [InlineData("STORE")]
    public async Task Rankings_and_the_store_need_no_account(string en)
    {
        Assert.Equal("1", Status(await _server.Connect().AskAsync(en)));
    }

    [Fact]
    public async Task An_unverified_account_may_verify_reset_and_sign_out()
    {
        var client = _server.Connect();
        var id = (string)Data(await client.AskAsync("SP", SignUp("Mo", "mo@example.org", "secret1")))["_id"]!;

        Assert.Equal("1", Status(await client.AskAsync("FP", Forgot("mo@example.org"))));
        // The text proves that the request reached the code check and was not stopped by an access
        // rule: one wrong try is spent and 4 are left.
        Assert.Equal("That code is not right; 4 tries left", Msg(await client.AskAsync("AVOTP", Verify(id, "abc"))));
        Assert.Equal("1", Status(await client.AskAsync("LOGOUT")));
    }

    /// <summary>
    /// The second column is the code the refusal must carry: with no string to be found under "en",
    /// there is nothing to echo but an empty code.
    /// </summary>
    public static TheoryData<JsonNode?, string> Unreadable => new()
    {
        { null, "" },
        { JsonValue.Create("SP"), "" },
        { new JsonArray("SP"), "" },
        { new JsonObject(), "" },
        { new JsonObject { ["en"] = 17 }, "" },
        { new JsonObject { ["en"] = null }, "" },
        { new JsonObject { ["en"] = new JsonObject() }, "" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task A_request_without_a_readable_code_is_refused_under_an_empty_code(JsonNode? argument, string en)
    {
        var client = _server.Connect();
        _server.Services.Receive(client.Session, "req", argument);
        var answer = await client.Peer.NextResAsync(en);
        Assert.Equal("0", Status(answer));
        Assert.Equal(RequestRouter.Unreadable, Msg(answer));
    }

    /// <summary>
    /// "sp" and "QVB" are near misses of "SP" and "QV", so a code has to match in case and in full
    /// length.
    /// </summary>
    [Theory]
    [InlineData("NOPE")]
    [InlineData("")]
    [InlineData("sp")]
    [InlineData("QVB")]
    public async Task An_unknown_code_is_refused_under_that_code(string en)
    {
        var client = _server.Connect();
        var answer = await client.AskAsync(en);
        Assert.Equal("0", Status(answer));
        Assert.Equal("Unknown request", Msg(answer));
    }

    [Fact]
    public async Task Payloads_of_the_wrong_shape_get_refusals_and_the_connection_carries_on()
    {
        var client = _server.Connect();
        // A string where the sign-up object belongs must read as a sign-up that names no login
        // type, not break the handler.
        _server.Services.Receive(client.Session, "req", new JsonObject { ["en"] = "SP", ["data"] = "guest" });
        Assert.Equal("Unknown sign-in method", Msg(await client.Peer.NextResAsync("SP")));
        _server.Services.Receive(client.Session, "req", new JsonObject { ["en"] = "LG", ["data"] = new JsonArray(1, 2) });
        Assert.Equal("0", Status(await client.Peer.NextResAsync("LG")));
        // An unknown event gets no answer: if it did, that answer and not "boop" would be the next
        // event read below.
        _server.Services.Receive(client.Session, "unheard-of", new JsonObject());
        _server.Services.Receive(client.Session, "beep", null);
        var (name, arg) = await client.Peer.NextAsync();
        Assert.Equal("boop", name);
        Assert.Equal(_server.Clock.GetUtcNow().ToUnixTimeMilliseconds(), (long)arg!["t"]!);
        Assert.Equal("1", Status(await client.AskAsync("SP", Guest())));
    }

    [Fact]
    public async Task A_connection_that_floods_requests_gets_refusals_beyond_its_queue()
    {
        var client = _server.Connect();
        // Each sign-up waits for the disk, so they queue up behind each other on the one connection.
        for (var i = 0; i < 100; i++)
            client.Send("SP", Guest());
        var busy = 0;
        // A refused request is answered too, so 100 sends must bring 100 answers. How many are
        // refused depends on the speed of the disk, hence the check for more than none.
        for (var i = 0; i < 100; i++)
        {
            var answer = await client.Peer.NextResAsync("SP");
            if (Status(answer) == "0" && Msg(answer) == RequestRouter.Busy)
                busy++;
        }
        Assert.True(busy > 0);
    }
}
