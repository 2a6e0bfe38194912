using System.Text.Json.Nodes;

namespace Quillbeam.Client;

public sealed class StoreScreenScript : Controller
{
    public static StoreScreenScript instance = null!;

    public StoreScreenScript(ClientContext context) : base(context)
    {
        instance = this;
    }

    public void OnStoreResponse(JsonObject data) => NotBuilt(nameof(OnStoreResponse));
}
