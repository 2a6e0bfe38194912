using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Chat;

/// <summary>One message cell of the match screen's chat panel.</summary>
public sealed class ChatCell : Behaviour
{
    public string MessageID = "";
    public ImageNode ImhUserPP = null!;
    public ImageNode UserMask = null!;
    public TextNode txtUserName = null!;
    public TextNode txtMessage = null!;

    public override Behaviour? CloneFor() => new ChatCell { MessageID = MessageID };

    public void BindParts()
    {
        ImhUserPP = Node.Find<ImageNode>("ImhUserPP")!;
        UserMask = Node.Find<ImageNode>("UserMask")!;
        txtUserName = Node.Find<TextNode>("txtUserName")!;
        txtMessage = Node.Find<TextNode>("txtMessage")!;
    }
}
