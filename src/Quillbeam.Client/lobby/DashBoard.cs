using System.Text.Json.Nodes;
using Quillbeam.Client.Platform.Engine;

namespace Quillbeam.Client;

/// <summary>The dashboard and the profile update of every accepted sign-in.</summary>
public sealed partial class DashBoard : Controller
{
    public static DashBoard instance = null!;

    public TextNode txt_Online_Player_Count = null!;

    public DashBoard(ClientContext context) : base(context)
    {
        instance = this;
    }

    public void OnUpdateUserProfileData(JsonObject data) => NotBuilt(nameof(OnUpdateUserProfileData));
}
