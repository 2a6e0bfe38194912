using System.Text.Json.Nodes;
using Quillbeam.Client.Shell;
using Quillbeam.Client.Tests.Harness;

namespace Quillbeam.Client.Tests.Shell;

[Collection("client")]
public class ConnectionLifecycleTests
{
    private static UiActivity Ui => UiActivity.instance;

    private static MemorySettingsStore StoredAccount()
    {
        var store = new MemorySettingsStore();
        store.SetString("_id", "acc-1");
        return store;
    }

    [Fact]
    public void TheHandlersAreRegisteredInOrderAndTheLinkConnectsOnce()
    {
        var h = new ClientHarness();
        Assert.Equal(new[] { "open", "res", "boop", "error", "close" }, h.Socket.Registrations);
        Assert.Equal(1, h.Socket.ConnectCalls);
    }

    [Fact]
    public void ADropAndReturnShowsThePopupThenLogsInAgainFiveSecondsAfterTheOpening()
    {
        var h = new ClientHarness(StoredAccount());
        h.Advance(2f);
        h.Socket.Emits.Clear();

        h.Raise("close");
        Assert.True(Ui.reconnect_popup.ActiveInHierarchy);
        Assert.False(Constants.IsSoketConnected);
        for (var i = 0; i < 3; i++) h.Raise("error", JsonValue.Create("refused"));
        Assert.Equal(3, Constants.IsSoketErrorCount);

        h.Raise("open");
        Assert.True(Constants.IsSoketConnected);
        Assert.Equal(0, Constants.IsSoketErrorCount);
        h.Advance(4.9f);
        Assert.True(Ui.reconnect_popup.ActiveSelf);
        Assert.Empty(h.Socket.RequestsOf("JU"));

        h.Advance(0.2f);
        Assert.False(Ui.reconnect_popup.ActiveSelf);
        var ju = Assert.Single(h.Socket.RequestsOf("JU"));
        Assert.Equal("""{"en":"JU","data":{"en":"JU","userId":"acc-1"}}""", ju.ToJsonString());
        Assert.True(Ui.preloader.ActiveSelf);
    }

    [Fact]
    public void TheLaterAutomaticLoginLeavesASignedInPlayerWhereHeIsUntilTheLinkBreaks()
    {
        var h = new ClientHarness(StoredAccount());
        h.Raise("open");
        h.Advance(1.5f);
        h.Push("JU", "1", Lobby.LobbyHarness.Profile(id: "acc-1"));
        Assert.True(Ui.Dashboard_Screen.ActiveSelf);
        Quillbeam.Client.Lobby.DashBoard.instance.OnPlayButtonClick();

        // The login scheduled by the opening comes due: same account, same link, nothing to do.
        h.Advance(4f);
        Assert.Single(h.Socket.RequestsOf("JU"));
        Assert.True(Ui.Playing_screen.ActiveSelf);
        Assert.False(Ui.preloader.ActiveSelf);

        // After a real drop the account signs in again and the dashboard opens, as before.
        h.Raise("close");
        h.Raise("open");
        h.Advance(5.1f);
        Assert.Equal(2, h.Socket.RequestsOf("JU").Count());
        h.Push("JU", "1", Lobby.LobbyHarness.Profile(id: "acc-1"));
        Assert.True(Ui.Dashboard_Screen.ActiveSelf);
        Assert.False(Ui.Playing_screen.ActiveSelf);
    }

    [Fact]
    public void WithNoStoredAccountTheOpeningOnlyHidesThePopup()
    {
        var h = new ClientHarness();
        h.Raise("error");
        h.Raise("open");
        h.Advance(5.1f);
        Assert.False(Ui.reconnect_popup.ActiveSelf);
        Assert.Empty(h.Socket.Requests);
    }

    [Fact]
    public void TwoOpeningsScheduleTwoAutomaticLogins()
    {
        var h = new ClientHarness(StoredAccount());
        h.Advance(2f);
        var before = h.Socket.RequestsOf("JU").Count();
        h.Raise("open");
        h.Advance(2f);
        h.Raise("open");
        h.Advance(3.1f);
        Assert.Equal(before + 1, h.Socket.RequestsOf("JU").Count());
        h.Advance(2f);
        Assert.Equal(before + 2, h.Socket.RequestsOf("JU").Count());
    }

    [Fact]
    public void TenErrorsCountTenAndKeepThePopupUp()
    {
        var h = new ClientHarness();
        h.Advance(2f);
        h.Socket.Emits.Clear();
        for (var i = 0; i < 10; i++) h.Raise("error");
        h.Advance(10f);
        Assert.Equal(10, Constants.IsSoketErrorCount);
        Assert.True(Ui.reconnect_popup.ActiveSelf);
        Assert.Empty(h.Socket.Requests);
    }

    [Fact]
    public void OnlyABoopWithAnArgumentClearsTheErrorCount()
    {
        var h = new ClientHarness();
        h.Raise("error");
        h.Raise("error");
        h.Raise("boop");
        Assert.Equal(2, Constants.IsSoketErrorCount);
        h.Raise("boop", JsonValue.Create("hi"));
        Assert.Equal(0, Constants.IsSoketErrorCount);
    }

    [Fact]
    public void TheGreetingSendsFiveBeepsAndStops()
    {
        var h = new ClientHarness();
        var at = new List<int>();
        for (var frame = 0; frame < 60 * 20; frame++)
        {
            var before = h.Socket.EmitCount("beep");
            h.Advance(ClientHarness.Frame);
            for (var i = before; i < h.Socket.EmitCount("beep"); i++) at.Add(frame + 1);
            if (frame == 70) h.Raise("boop", JsonValue.Create(1));
        }
        Assert.Equal(5, at.Count);
        Assert.InRange(at[0], 59, 61);
        Assert.InRange(at[1], 239, 241);
        Assert.InRange(at[2], 359, 362);
        Assert.Equal(at[2] + 1, at[3]);
        Assert.Equal(at[3], at[4]);
        Assert.DoesNotContain(h.Socket.Emits, e => e.Name == "beep" && e.Argument != null);
    }

    [Fact]
    public void ReconnectToStartRestartsTheGreetingWithoutDoublingHandlers()
    {
        var h = new ClientHarness();
        h.Advance(7f);
        Assert.Equal(5, h.Socket.EmitCount("beep"));
        h.Link.ReconnectToStart();
        h.Link.ReconnectToStart();
        foreach (var name in new[] { "open", "res", "boop", "error", "close" }) Assert.Equal(1, h.Socket.HandlerCount(name));

        h.Advance(7f);
        Assert.Equal(10, h.Socket.EmitCount("beep"));
        h.Raise("error");
        Assert.Equal(1, Constants.IsSoketErrorCount);
    }

    [Fact]
    public void BeepsWhileTheLinkIsDownAreLost()
    {
        var h = new ClientHarness();
        h.Socket.Connected = false;
        h.Advance(7f);
        Assert.Equal(0, h.Socket.EmitCount("beep"));
    }
}
