namespace Quillbeam.Client;

/// <summary>The chat panel of the match screen.</summary>
public sealed class CHChat : Controller
{
    public static CHChat instance = null!;

    public CHChat(ClientContext context) : base(context)
    {
        instance = this;
    }
}
