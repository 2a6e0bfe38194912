using SkiaSharp;

namespace Quillbeam.AssetGen.Drawing;

/// <summary>The game's colours, shared with the client's interface.</summary>
internal static class Palette
{
    public static readonly SKColor Background = SKColor.Parse("#141B26");
    public static readonly SKColor Panel = SKColor.Parse("#1F2A3A");
    public static readonly SKColor PanelEdge = SKColor.Parse("#33455E");
    public static readonly SKColor Gold = SKColor.Parse("#E2B554");
    public static readonly SKColor Text = SKColor.Parse("#F3EEE3");
    public static readonly SKColor MutedText = SKColor.Parse("#9AA7B8");
    public static readonly SKColor Player = SKColor.Parse("#3E7CC0");
    public static readonly SKColor PlayerLight = SKColor.Parse("#7FB2EA");
    public static readonly SKColor Opponent = SKColor.Parse("#C0463E");
    public static readonly SKColor OpponentLight = SKColor.Parse("#EA8A7F");
    public static readonly SKColor BoardLight = SKColor.Parse("#D9BC8C");
    public static readonly SKColor BoardDark = SKColor.Parse("#C4A06A");
    public static readonly SKColor GridLine = SKColor.Parse("#8A6A3E");
    public static readonly SKColor Success = SKColor.Parse("#5FBF7A");

    // Shades derived from the palette for depth; not part of the shared interface colours.
    public static readonly SKColor GoldDark = SKColor.Parse("#8C6A22");
    public static readonly SKColor GoldLight = SKColor.Parse("#F6DC96");
    public static readonly SKColor Silver = SKColor.Parse("#E4EAF1");
    public static readonly SKColor SilverDark = SKColor.Parse("#6F7E90");
    public static readonly SKColor Bone = SKColor.Parse("#E6DCC2");
    public static readonly SKColor BoneDark = SKColor.Parse("#8F8369");
    public static readonly SKColor Ink = SKColor.Parse("#10151E");

    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
        (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
        (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor Darker(SKColor c, float amount) => Mix(c, SKColors.Black.WithAlpha(c.Alpha), amount);

    public static SKColor Lighter(SKColor c, float amount) => Mix(c, SKColors.White.WithAlpha(c.Alpha), amount);
}
