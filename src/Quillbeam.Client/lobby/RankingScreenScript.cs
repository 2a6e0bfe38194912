using System.Text.Json.Nodes;
using Quillbeam.Client.Shell;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Lobby;

/// <summary>The ranking list, filled in the server's order from each "RANKING" answer.</summary>
public sealed class RankingScreenScript : Controller
{
    public static RankingScreenScript instance = null!;

    public Node ranking_Parent = null!;
    public Node ranking_Prefab = null!;

    /// <summary>Said in place of the list while nobody is ranked (only players with a rated game are).</summary>
    public const string EmptyText = "Nobody is ranked yet: win or lose a game against another player to appear here.";

    public TextNode? txt_Empty;

    public RankingScreenScript(ClientContext context) : base(context)
    {
        instance = this;
    }

    /// <summary>Replaces the rows. A bad entry stops the filling there; the rows made before it stay.</summary>
    public void OnRankingResponse(JsonObject data)
    {
        ranking_Parent.DestroyChildren();
        var list = MemberText.ParseArray(MemberText.Get(data, "list"));
        txt_Empty?.SetActive(list.Count == 0);
        foreach (var entry in list)
        {
            var row = Engine.Instantiate(ranking_Prefab, ranking_Parent);
            row.SetActive(true);
            var cells = row.GetBehaviour<PlayerRankingScript>()!;
            cells.BindParts();
            cells.user_Name.Text = MemberText.Get(entry, "name");
            Context.Dashboard.LoadImg(ProfileDisplay.ResolvePicture(MemberText.Get(entry, "pp"), Context), cells.img_Pp);
            cells.ShowRanking(MemberText.ParseInt(MemberText.Get(entry, "ranking")));
            cells.txt_win.Text = MemberText.Get(entry, "win");
        }
    }

    public void OnRankingCloseButtonClick()
    {
        Context.Sound.PlayButtonClickSound();
        Context.Ui.ranking_Screen.SetActive(false);
    }
}
