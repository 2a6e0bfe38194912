using System.Text.Json.Nodes;

namespace Quillbeam.Client;

public sealed class RankingScreenScript : Controller
{
    public static RankingScreenScript instance = null!;

    public RankingScreenScript(ClientContext context) : base(context)
    {
        instance = this;
    }

    public void OnRankingResponse(JsonObject data) => NotBuilt(nameof(OnRankingResponse));
}
