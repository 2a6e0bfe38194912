namespace Quillbeam.Client;

/// <summary>Short notices on screen.</summary>
public sealed class ShowToast : Controller
{
    public static ShowToast instance = null!;

    public ShowToast(ClientContext context) : base(context)
    {
        instance = this;
    }

    /// <summary>Shows a one-line message to the player.</summary>
    public void ToAndroidClipBoard(string msg)
    {
        Log.Info("notice: " + msg);
    }
}
