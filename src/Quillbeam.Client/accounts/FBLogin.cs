namespace Quillbeam.Client;

/// <summary>Social and guest sign-in.</summary>
public sealed class FBLogin : Controller
{
    public static FBLogin instance = null!;

    public FBLogin(ClientContext context) : base(context)
    {
        instance = this;
    }
}
