/*
 * Builds the match screen's chat panel under the given node and hands its parts to the CHChat
 * script: the panel, the nested list, the input and two cell templates. The Send button and the
 * input's submit both lead to the script's one send method.
 */
using Quillbeam.Client.Chat;
using Quillbeam.SceneEngine;
using static Quillbeam.Client.Scene.LobbyWidgets;

namespace Quillbeam.Client.Scene;

/// <summary>The match screen's chat panel: a scrolling list of cells, its own input and send button. Hidden until opened.</summary>
public static class ChatPanelScene
{
    public static void Build(Node playing, CHChat chat)
    {
        var panel = Panel(playing, "ChatPanel", 890, 120, 370, 560);
        chat.ChatPanel = panel;
        Label(panel, "chat_title", "Chat", 20, 12, 200, 40, 26, color: Theme.Accent, bold: true);
        var close = CloseButton(panel, "btn_CloseChatPanel", () =>
        {
            // The script's handler runs first, then the panel is hidden here, so closing doesn't
            // depend on the handler hiding it.
            chat.OnCloseChatButtonClick();
            panel.SetActive(false);
        });

        chat.ChatSubPanel = panel.Add(new ImageNode("ChatSubPanel") { Position = new(14, 64), Size = new(342, 400), Tint = Theme.Background, CornerRadius = 12 });
        chat.ChatMainPanel = chat.ChatSubPanel.Add(new Node("ChatMainPanel") { Size = chat.ChatSubPanel.Size });
        // Fills the whole sub-panel and sticks to the bottom, which keeps the newest message in
        // view.
        chat.ChatScrollPanel = chat.ChatMainPanel.Add(new ListNode("ChatScrollPanel") { Size = chat.ChatSubPanel.Size, Spacing = 6, StickToBottom = true });

        chat.txtMessage = Field(panel, "txtMessage", "", "Message", 14, 446, 240);
        Button(panel, "btn_SendChatPanel", "Send", 264, 474, 92, 52, chat.OnSendButtonClick, Style.Primary, 20);
        chat.txtMessage.OnSubmit += chat.OnSendButtonClick;
        Keys(panel, close, focus: chat.txtMessage);

        // The templates are given to the script only and get no parent here, so they are not part
        // of the panel's tree.
        chat.ChatPrefabUser = CellTemplate("ChatPrefabUser", Theme.Player);
        chat.ChatPrefabOpponent = CellTemplate("ChatPrefabOpponent", Theme.Opponent);
        panel.SetActive(false);
    }

    /// <summary>
    /// The two templates differ only in name and tint. The 52 wide mask behind the 48 wide picture
    /// leaves a rim of 2 on each side.
    /// </summary>
    private static Node CellTemplate(string name, Color4 colour)
    {
        var cell = new ImageNode(name) { Position = new(8, 0), Size = new(326, 70), Tint = colour.WithAlpha(0.8f), CornerRadius = 12 };
        cell.Add(new ImageNode("UserMask") { Position = new(8, 9), Size = new(52, 52), Tint = Theme.Accent, CornerRadius = 10 });
        cell.Add(new ImageNode("ImhUserPP", Picture.Asset("avatar_default", "ui/avatar_default.png")) { Position = new(10, 11), Size = new(48, 48), CornerRadius = 8 });
        Label(cell, "txtUserName", "", 70, 4, 250, 24, 18, color: Theme.Accent, bold: true);
        Label(cell, "txtMessage", "", 70, 28, 250, 40, 18, wrap: true);
        cell.AddBehaviour(new ChatCell());
        return cell;
    }
}
