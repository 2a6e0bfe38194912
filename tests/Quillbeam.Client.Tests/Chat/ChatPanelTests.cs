/*
 * Checks the CHChat panel: what its send button puts into an SMTT request, how an inserted message
 * cell appears over time, and what resetting and showing the panel change. The tests work on the
 * static Panel instance, which needs a client to be built first, and move time forward with
 * Advance to see the timed steps of a cell.
 */
using Quillbeam.Client.Chat;
using Quillbeam.Client.Tests.Lobby;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Tests.Chat;

[Collection("client")]
public class ChatPanelTests
{
    private static CHChat Panel => CHChat.instance;

    [Fact]
    public void SendGoesOutAsSmttWithoutDataEvenWhenEmpty()
    {
        var h = LobbyHarness.NewClient();
        Panel.txtMessage.Text = "";
        Panel.OnSendButtonClick();
        Panel.txtMessage.Text = "hey";
        Panel.OnSendButtonClick();
        // An empty message is sent too, and the body has no "data" key, unlike that of the lobby
        // chat.
        Assert.Equal(new[] { """{"msg":""}""", """{"msg":"hey"}""" }, h.Sent("SMTT").Select(d => d.ToJsonString()));
        Assert.Equal("", Panel.txtMessage.Text);
        Assert.False(h.Ui.preloader.ActiveSelf);
    }

    [Fact]
    public void AnInsertedCellIsHiddenFromTheNextStepUntilHalfASecond()
    {
        var h = LobbyHarness.NewClient();
        Panel.OnInsertChatPrefab("well played", Panel.ChatPrefabOpponent);
        var node = Panel.ChatScrollPanel.Children.Last();
        var cell = node.GetBehaviour<ChatCell>()!;
        Assert.True(node.ActiveSelf);
        // Right after the insert the cell is active but still blank; its text and picture are
        // filled in only when it reappears.
        Assert.Equal("", cell.txtMessage.Text);
        Assert.False(cell.ImhUserPP.ActiveSelf);
        Assert.Equal(Panel.ChatPrefabUser.Size, node.Size);

        // One step hides the cell. It is still hidden 0.45 seconds later, and the further 0.1
        // takes it past half a second, when it returns filled.
        h.Advance();
        Assert.False(node.ActiveSelf);
        h.Advance(0.45f);
        Assert.False(node.ActiveSelf);
        h.Advance(0.1f);
        Assert.True(node.ActiveSelf);
        Assert.True(cell.ImhUserPP.ActiveSelf && cell.UserMask.ActiveSelf);
        Assert.Equal(("", "well played"), (cell.txtUserName.Text, cell.txtMessage.Text));
        // The text went into a copy, so the prefab stays blank for the next cell.
        Assert.Equal("", Panel.ChatPrefabUser.Find<TextNode>("txtMessage")!.Text);
    }

    [Fact]
    public void TheResetDestroysOnlyWhatIsRecordedAndShowMovesTheListToTheTop()
    {
        LobbyHarness.NewClient();
        Panel.OnInsertChatPrefab("kept", Panel.ChatPrefabUser);
        var recorded = Panel.ChatScrollPanel.Add(new Node("recorded"));
        // This first call makes sure ChatArray exists, so that a node can be added to it below.
        Panel.OnInitChat();
        Panel.ChatArray!.Add(recorded);
        Panel.txtMessage.Text = "draft";
        // Only nodes listed in ChatArray are destroyed. The inserted cell "kept" is not in that
        // list and remains as the single child.
        Panel.OnInitChat();
        Assert.True(recorded.Destroyed);
        Assert.Single(Panel.ChatScrollPanel.Children);
        Assert.Empty(Panel.ChatArray);
        Assert.Equal("", Panel.txtMessage.Text);

        Panel.ChatScrollPanel.Position = new(12, 80);
        Panel.OnShowChatPanel();
        // Only the vertical position goes back to zero: (12, 80) becomes (12, 0).
        Assert.Equal(new System.Numerics.Vector2(12, 0), Panel.ChatScrollPanel.Position);
    }
}
