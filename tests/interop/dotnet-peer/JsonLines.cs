using System.Text.Json.Nodes;

namespace Quillbeam.Interop.Peer;

/// <summary>One JSON object per stdout line, written whole even when several threads report at once.</summary>
internal static class JsonLines
{
    private static readonly object Gate = new();

    public static void Write(JsonObject line)
    {
        line["at"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var text = line.ToJsonString();
        lock (Gate)
        {
            Console.Out.WriteLine(text);
            Console.Out.Flush();
        }
    }
}
