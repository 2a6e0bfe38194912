/*
 * Builds the JSON requests that tests send and reads fields out of the answers. Each call makes a
 * new tree, so a test may change its payload or put it inside another node, which System.Text.Json
 * allows only for a node without a parent.
 */
using System.Text.Json.Nodes;

namespace Quillbeam.Server.Tests.Support;

/// <summary>The client's request payloads, key for key.</summary>
internal static class Payloads
{
    public static JsonObject SignUp(string name, string email, string password) => new()
    {
        ["en"] = "SP", ["name"] = name, ["email"] = email, ["loginType"] = "normal",
        ["socialId"] = "", ["pp"] = "", ["password"] = password,
    };

    /// <summary>
    /// Shares the "en" value "SP" with SignUp; loginType tells the two apart.
    /// </summary>
    public static JsonObject Guest() => new()
    {
        ["en"] = "SP", ["name"] = "Guest", ["email"] = "", ["loginType"] = "guest",
        ["socialId"] = "", ["pp"] = "", ["password"] = "",
    };

    public static JsonObject Login(string email, string password) => new() { ["en"] = "LG", ["email"] = email, ["password"] = password };

    public static JsonObject Join(string id) => new() { ["en"] = "JU", ["userId"] = id };

    /// <summary>
    /// Carries no "en" key, unlike Join; the same goes for Forgot and Reset.
    /// </summary>
    public static JsonObject Verify(string id, string otp) => new() { ["userId"] = id, ["otp"] = otp };

    public static JsonObject Forgot(string email) => new() { ["email"] = email };

    public static JsonObject Reset(string email, string otp, string password) => new() { ["email"] = email, ["otp"] = otp, ["password"] = password };

    public static string Status(JsonObject envelope) => (string)envelope["status"]!;

    /// <summary>
    /// Throws when the envelope has no "data", but gives null when only "msg" is missing.
    /// </summary>
    public static string Msg(JsonObject envelope) => (string)envelope["data"]!["msg"]!;

    public static JsonObject Data(JsonObject envelope) => envelope["data"]!.AsObject();

    /// <summary>The default arrangement, by screen row, as the client sends it.</summary>
    public static JsonArray DefaultDeploy()
    {
        // Eight rows of nine cells: five empty ones, then three holding 9, 7 and 5 pieces, 21 in
        // all. Keep the row lengths equal when changing it.
        string[][] rows =
        [
            ["", "", "", "", "", "", "", "", ""],
            ["", "", "", "", "", "", "", "", ""],
            ["", "", "", "", "", "", "", "", ""],
            ["", "", "", "", "", "", "", "", ""],
            ["", "", "", "", "", "", "", "", ""],
            ["private", "private", "sergeant", "captain", "general5", "major", "lieutenant1", "private", "private"],
            ["spy", "", "general3", "general4", "colonel", "general2", "general1", "", "spy"],
            ["", "private", "lieutenant2", "ltcolonel", "flag", "private", "", "", ""],
        ];
        var grid = new JsonArray();
        // Turns each row into a JSON array of nine strings, empty cells included, so a column's
        // index is the same in every row.
        foreach (var row in rows)
            grid.Add(new JsonArray(row.Select(t => (JsonNode?)JsonValue.Create(t)).ToArray()));
        return grid;
    }
}
