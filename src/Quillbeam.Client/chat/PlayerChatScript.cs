using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Chat;

/// <summary>One lobby chat cell: the sender's picture and name and the text.</summary>
public sealed class PlayerChatScript : Behaviour
{
    public ImageNode img_Pp = null!;
    public TextNode txt_msg = null!;
    public TextNode user_Name = null!;

    public override Behaviour? CloneFor() => new PlayerChatScript();

    /// <summary>Points the fields at this cell's own parts (a cell is a copy of the template).</summary>
    public void BindParts()
    {
        img_Pp = Node.Find<ImageNode>("img_Pp")!;
        txt_msg = Node.Find<TextNode>("txt_msg")!;
        user_Name = Node.Find<TextNode>("user_Name")!;
    }
}
