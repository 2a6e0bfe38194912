using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Match;

/// <summary>The tags and tints a board cell can carry.</summary>
public static class CellLook
{
    public const string Player = "player";
    public const string Enemy = "enemy";
    public const string PlayerArea = "player_area";
    public const string Untagged = "Untagged";

    /// <summary>A piece: the picture as it is.</summary>
    public static readonly Color4 Normal = new(1f, 1f, 1f, 1f);

    /// <summary>An empty square: not drawn at all.</summary>
    public static readonly Color4 Hidden = new(1f, 1f, 1f, 0f);

    /// <summary>A possible destination, and the piece picked up during deployment.</summary>
    public static readonly Color4 Highlight = new(0f, 1f, 1f, 1f);

    /// <summary>The record of a cell (every cell carries exactly one).</summary>
    public static OnGeneralSelection Sel(this ButtonNode cell)
    {
        var behaviours = cell.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is OnGeneralSelection s) return s;
        }
        throw new InvalidOperationException($"{cell.Name} is not a board cell");
    }
}
