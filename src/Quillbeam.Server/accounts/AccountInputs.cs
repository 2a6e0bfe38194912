namespace Quillbeam.Server.Accounts;

/// <summary>The server's checks of what a player types for an account, with the sentence for each failure.</summary>
internal static class AccountInputs
{
    public const int NameMax = 24;
    public const int PasswordMin = 6;
    public const int PasswordMax = 128;
    public const int EmailMax = 254;

    public const string BadName = "Please choose a name of 1 to 24 characters";
    public const string BadEmail = "Please enter a valid email address";
    public const string BadPassword = "Please choose a password of 6 to 128 characters";

    public static string? CleanName(string? typed)
    {
        if (typed is null)
            return null;
        var name = TextRules.StripControls(typed).Trim();
        return name.Length is >= 1 and <= NameMax ? name : null;
    }

    /// <summary>The address as it will be stored (trimmed), or null when it is not one.</summary>
    public static string? CleanEmail(string? typed)
    {
        if (typed is null)
            return null;
        var email = typed.Trim();
        if (email.Length is 0 or > EmailMax || email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
            return null;
        var at = email.IndexOf('@');
        // One "@" with something on each side; whether the address works, only the mail can tell.
        return at > 0 && at == email.LastIndexOf('@') && at < email.Length - 1 ? email : null;
    }

    public static bool PasswordAcceptable(string? typed) =>
        typed is { Length: >= PasswordMin and <= PasswordMax };
}
