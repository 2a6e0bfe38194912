namespace Quillbeam.Server.Routing;

/// <summary>Who may send a request code.</summary>
internal enum RequestAccess
{
    /// <summary>Any connection, signed in or not.</summary>
    Anyone,

    /// <summary>A signed-in connection, even one whose e-mail is not verified yet.</summary>
    AnyAccount,

    /// <summary>A signed-in connection with a verified account.</summary>
    VerifiedAccount,
}
