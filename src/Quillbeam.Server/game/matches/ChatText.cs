using System.Text;

namespace Quillbeam.Server.Game.Matches;

/// <summary>Makes a chat message safe to show: control characters out, surrounding space trimmed.</summary>
internal static class ChatText
{
    public static string Clean(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text)
        {
            if (!char.IsControl(ch))
                sb.Append(ch);
        }
        return sb.ToString().Trim();
    }
}
