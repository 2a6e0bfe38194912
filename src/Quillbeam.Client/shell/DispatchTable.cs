namespace Quillbeam.Client;

/// <summary>Event codes of the answers the client acts on, each mapped to the number of its action.</summary>
public static class DispatchTable
{
    /// <summary>The table in its fixed order; "QVA" deliberately has no entry (its answer comes as "QV").</summary>
    public static Dictionary<string, int> Build() => new(StringComparer.Ordinal)
    {
        ["SP"] = 0,
        ["CFP"] = 0,
        ["LG"] = 1,
        ["JU"] = 2,
        ["AVOTP"] = 2,
        ["QV"] = 3,
        ["TT"] = 4,
        ["ST"] = 5,
        ["GMSG"] = 6,
        ["SM"] = 7,
        ["RANKING"] = 8,
        ["WD"] = 9,
        ["DR"] = 10,
        ["DEPLOY"] = 11,
        ["TC"] = 12,
        ["STORE"] = 13,
        ["PRESET"] = 14,
        ["PRESETSAVE"] = 15,
        ["LOADPRESET"] = 16,
        ["OP"] = 17,
        ["FP"] = 18,
        ["SQV"] = 19,
        // Leaving the queue: an addition of our server; a server without it refuses it with a notice.
        ["CQV"] = 20,
    };
}
