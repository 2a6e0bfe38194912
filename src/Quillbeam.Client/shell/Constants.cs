using Quillbeam.Client.Platform;

namespace Quillbeam.Client.Shell;

/// <summary>
/// The client's process-wide state: the signed-in profile as last received, the chosen piece
/// design and two connection indicators. The password lives here in memory only.
/// </summary>
public static class Constants
{
    public static bool IsSoketConnected = true;
    public static int IsSoketErrorCount;
    public static string name = null!;
    public static string email = null!;
    public static string loginType = null!;
    public static string socilId = null!;
    public static string pp = null!;
    public static string password = null!;
    public static string _id = null!;
    public static string piece_type = "free";

    /// <summary>The settings store the stored profile lives in; set when the client is created.</summary>
    internal static ISettingsStore Store = null!;

    /// <summary>Back to the values of a fresh process (the harness builds many clients in one process).</summary>
    internal static void Reset(ISettingsStore store)
    {
        Store = store;
        IsSoketConnected = true;
        IsSoketErrorCount = 0;
        name = email = loginType = socilId = pp = password = _id = null!;
        piece_type = "free";
    }

    /// <summary>Saves the profile of an accepted sign-in. The password is deliberately not stored.</summary>
    public static void SetStoredProfile(string name, string email, string soci1Id, string pp, string password, string lt, string _id)
    {
        Store.SetString("name", name);
        Store.SetString("email", email);
        Store.SetString("socialId", soci1Id);
        Store.SetString("pp", pp);
        Store.SetString("loginType", lt);
        Store.SetString("_id", _id);
    }

    /// <summary>Loads the stored profile ("" for keys never written).</summary>
    public static void GetStoredProfile()
    {
        name = Store.GetString("name");
        email = Store.GetString("email");
        socilId = Store.GetString("socialId");
        pp = Store.GetString("pp");
        loginType = Store.GetString("loginType");
        _id = Store.GetString("_id");
    }
}
