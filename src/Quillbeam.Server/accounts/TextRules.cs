using System.Text;

namespace Quillbeam.Server.Accounts;

/// <summary>Cleaning of text that other players will see.</summary>
internal static class TextRules
{
    /// <summary>Removes control characters and the marks that reorder text on screen.</summary>
    public static string StripControls(string text)
    {
        StringBuilder? kept = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var drop = char.IsControl(c) || c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';
            if (drop && kept is null)
                kept = new StringBuilder(text, 0, i, text.Length);
            else if (!drop)
                kept?.Append(c);
        }
        return kept?.ToString() ?? text;
    }
}
