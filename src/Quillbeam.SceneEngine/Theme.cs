namespace Quillbeam.SceneEngine;

/// <summary>The game's palette, shared by every screen and by the generated pictures.</summary>
public static class Theme
{
    public static readonly Color4 Background = Color4.Hex("#141B26");
    public static readonly Color4 Panel = Color4.Hex("#1F2A3A");
    public static readonly Color4 PanelEdge = Color4.Hex("#33455E");
    public static readonly Color4 Accent = Color4.Hex("#E2B554");
    public static readonly Color4 Text = Color4.Hex("#F3EEE3");
    public static readonly Color4 MutedText = Color4.Hex("#9AA7B8");
    public static readonly Color4 Player = Color4.Hex("#3E7CC0");
    public static readonly Color4 PlayerLight = Color4.Hex("#7FB2EA");
    public static readonly Color4 Opponent = Color4.Hex("#C0463E");
    public static readonly Color4 OpponentLight = Color4.Hex("#EA8A7F");
    public static readonly Color4 BoardLight = Color4.Hex("#D9BC8C");
    public static readonly Color4 BoardDark = Color4.Hex("#C4A06A");
    public static readonly Color4 GridLine = Color4.Hex("#8A6A3E");
    public static readonly Color4 Success = Color4.Hex("#5FBF7A");
    public static readonly Color4 Dim = new(0f, 0f, 0f, 0.6f);

    /// <summary>Logical canvas: the layout is authored at this size and scaled uniformly to the window.</summary>
    public const float CanvasWidth = 1280f;
    public const float CanvasHeight = 800f;
}
