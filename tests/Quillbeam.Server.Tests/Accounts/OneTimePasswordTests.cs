using Quillbeam.Server.Accounts;
using Quillbeam.Server.Tests.Support;
using static Quillbeam.Server.Tests.Support.Payloads;

namespace Quillbeam.Server.Tests.Accounts;

public sealed class OneTimePasswordTests : IDisposable
{
    private readonly TestServer _server = new();

    public void Dispose() => _server.Dispose();

    private async Task<(TestServer.Client Client, string Id, string Code)> SignUpAsync()
    {
        var client = _server.Connect();
        var id = (string)Data(await client.AskAsync("SP", SignUp("Eve", "eve@example.org", "secret1")))["_id"]!;
        return (client, id, _server.LatestCode("eve@example.org"));
    }

    [Fact]
    public async Task A_code_works_until_just_before_ten_minutes()
    {
        var (client, id, code) = await SignUpAsync();
        _server.Clock.Advance(OneTimePasswords.Lifetime - TimeSpan.FromSeconds(1));
        Assert.Equal("1", (string?)Data(await client.AskAsync("AVOTP", Verify(id, code)))["verified"]);
    }

    [Fact]
    public async Task A_code_expires_after_ten_minutes()
    {
        var (client, id, code) = await SignUpAsync();
        _server.Clock.Advance(OneTimePasswords.Lifetime);

        var answer = await client.AskAsync("AVOTP", Verify(id, code));

        Assert.Equal("0", Status(answer));
        Assert.Equal("That code has expired; sign in again for a new one", Msg(answer));
    }

    [Fact]
    public async Task Five_wrong_tries_use_the_code_up_even_for_the_right_one()
    {
        var (client, id, code) = await SignUpAsync();
        var wrong = code == "999999" ? "999998" : "999999";

        var messages = new List<string>();
        for (var i = 0; i < OneTimePasswords.Tries; i++)
            messages.Add(Msg(await client.AskAsync("AVOTP", Verify(id, wrong))));

        Assert.Equal(
        [
            "That code is not right; 4 tries left", "That code is not right; 3 tries left",
            "That code is not right; 2 tries left", "That code is not right; 1 try left",
            "That code has been tried too often; sign in again for a new one",
        ], messages);
        Assert.Equal("That code has been tried too often; sign in again for a new one",
            Msg(await client.AskAsync("AVOTP", Verify(id, code))));
    }

    [Fact]
    public async Task A_code_of_one_purpose_does_not_serve_the_other()
    {
        var (client, _, code) = await SignUpAsync();
        var answer = await client.AskAsync("CFP", Reset("eve@example.org", code, "newpass1"));
        Assert.Equal("No code was sent; ask for a new one", Msg(answer));
    }
}
