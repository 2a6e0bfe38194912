using System.Numerics;
using System.Text.Json.Nodes;
using Quillbeam.Client.Shell;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Chat;

/// <summary>The chat panel of the match screen, with its own list, input and "SMTT" request.</summary>
public sealed class CHChat : Controller
{
    public static CHChat instance = null!;

    public Node ChatPanel = null!;
    public Node ChatSubPanel = null!;
    public Node ChatMainPanel = null!;
    public Node ChatScrollPanel = null!;
    public InputNode txtMessage = null!;
    public Node ChatPrefabUser = null!;
    public Node ChatPrefabOpponent = null!;
    public List<Node>? ChatArray;

    public CHChat(ClientContext context) : base(context)
    {
        instance = this;
    }

    private void Click() => Context.Sound.PlayButtonClickSound();

    /// <summary>The reset: destroys what is recorded in <see cref="ChatArray"/> and clears the input.</summary>
    public void OnInitChat()
    {
        ChatArray ??= new List<Node>();
        foreach (var n in ChatArray) n.Destroy();
        ChatArray = new List<Node>();
        txtMessage.Text = "";
    }

    public void OnShowChatPanel()
    {
        Click();
        ChatScrollPanel.Position = new Vector2(ChatScrollPanel.Position.X, 0);
    }

    public void OnCloseChatButtonClick() => Click();

    /// <summary>Sends the typed text (empty included) as "SMTT"; no answer is expected.</summary>
    public void OnSendButtonClick()
    {
        Click();
        Context.Link.SendData("SMTT", new JsonObject { ["msg"] = txtMessage.Text }, false);
        txtMessage.Text = "";
    }

    /// <summary>
    /// Adds one cell, always from the player's template: it shows empty, is hidden on the next
    /// step and shows again, complete but without a name, half a second after it was made.
    /// </summary>
    public void OnInsertChatPrefab(string Message, Node cellPrefab)
    {
        Click();
        var cell = Engine.Instantiate(ChatPrefabUser, ChatScrollPanel);
        cell.SetActive(true);
        var parts = cell.GetBehaviour<ChatCell>()!;
        parts.BindParts();
        OnDesableCell(cell);
        OnEnableCell(cell, Message, "");
        parts.ImhUserPP.SetActive(false);
        parts.UserMask.SetActive(false);
        parts.txtUserName.Text = "";
        parts.txtMessage.Text = "";
    }

    public const float DisableCellSeconds = 0.001f;
    public const float EnableCellSeconds = 0.5f;

    public void OnDesableCell(Node cell) => Engine.Scheduler.After(DisableCellSeconds, () => cell.SetActive(false));

    public void OnEnableCell(Node cell, string Message, string username)
    {
        Engine.Scheduler.After(EnableCellSeconds, () =>
        {
            if (cell.Destroyed) return;
            var parts = cell.GetBehaviour<ChatCell>()!;
            cell.SetActive(true);
            parts.ImhUserPP.SetActive(true);
            parts.UserMask.SetActive(true);
            parts.txtUserName.Text = username;
            parts.txtMessage.Text = Message;
        });
    }
}
