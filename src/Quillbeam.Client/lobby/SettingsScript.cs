namespace Quillbeam.Client;

/// <summary>The settings overlay: board grid and sound switches.</summary>
public sealed class SettingsScript : Controller
{
    public static SettingsScript instance = null!;

    public SettingsScript(ClientContext context) : base(context)
    {
        instance = this;
    }
}
