using System.Numerics;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Tests.Frames;

/// <summary>
/// What part of the canvas the engine says looks different since the last drawing: a window that
/// keeps its last frame redraws only that, so every pixel that changed must lie inside it, and
/// a small change must not damage the whole canvas.
/// </summary>
public class DamagedAreaTests
{
    public sealed class Scene
    {
        public readonly Quillbeam.SceneEngine.Engine Engine = new((_, e) => throw e);
        public readonly Node Panel;
        public readonly ImageNode Ring;
        public readonly TextNode Clock;
        public readonly ImageNode Piece;

        public Scene()
        {
            Panel = Engine.Root.Add(new Node("panel") { Position = new(700, 600), Size = new(500, 180) });
            Ring = Panel.Add(new ImageNode("ring") { Position = new(400, 20), Size = new(80, 80), Fill = FillMethod.Radial, FillAmount = 1f });
            Clock = Panel.Add(new TextNode("clock", "60") { Position = new(400, 40), Size = new(80, 40) });
            Piece = Engine.Root.Add(new ImageNode("piece") { Position = new(100, 100), Size = new(64, 64) });
            Draw();
        }

        public void Draw()
        {
            Engine.Tick(1f / 60f, new InputFrame());
            Engine.Drawn();
        }

        public CanvasRect Damage()
        {
            Engine.Tick(1f / 60f, new InputFrame());
            Assert.True(Engine.RedrawWanted);
            Assert.False(Engine.WholeRedrawWanted);
            return Engine.Damaged;
        }
    }

    private static bool Covers(CanvasRect area, float x, float y, float w, float h) =>
        area.X <= x && area.Y <= y && area.Right >= x + w && area.Bottom >= y + h;

    [Fact]
    public void ARingStepDamagesTheRingOnlyAndTheNextFrameNothing()
    {
        var s = new Scene();
        s.Ring.FillAmount = 0.5f;
        var area = s.Damage();
        Assert.True(Covers(area, 1100, 620, 80, 80));
        Assert.True(area.Width < 100 && area.Height < 100, $"damaged {area}");
        s.Engine.Drawn();
        s.Engine.Tick(1f / 60f, new InputFrame());
        Assert.False(s.Engine.RedrawWanted);
        Assert.True(s.Engine.Damaged.IsEmpty);
    }

    [Fact]
    public void AChangedTextDamagesTheRowsItStandsInAcrossTheCanvas()
    {
        // A text may be drawn wider than its box: the damage spans the width, not the height.
        var s = new Scene();
        s.Clock.Text = "59";
        var area = s.Damage();
        Assert.True(Covers(area, 0, 640, Theme.CanvasWidth, 40));
        Assert.True(area.Y > 500 && area.Bottom < 800, $"damaged {area}");

        s.Engine.Drawn();
        s.Clock.Wrap = true;
        s.Clock.Text = "a text that may wrap on to lines above and below its box";
        Assert.True(Covers(s.Damage(), 0, 0, Theme.CanvasWidth, Theme.CanvasHeight));
    }

    public static TheoryData<string, Action<Scene>, float, float> Moves => new()
    {
        // What changed, and a point of the old place that must be redrawn.
        { "moved", sc => sc.Piece.Position = new(400, 300), 100, 100 },
        { "hidden", sc => sc.Piece.SetActive(false), 100, 100 },
        { "destroyed", sc => sc.Piece.Destroy(), 100, 100 },
        { "faded out", sc => sc.Piece.Opacity = 0f, 100, 100 },
        { "its parent moved", sc => sc.Panel.Position = new(600, 500), 1100, 620 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void WhereANodeWasIsDamagedAsWellAsWhereItIs(string what, Action<Scene> change, float oldX, float oldY)
    {
        var s = new Scene();
        change(s);
        var area = s.Damage();
        Assert.True(Covers(area, oldX, oldY, 64, 64), $"{what}: damaged {area}");
        if (what == "moved") Assert.True(Covers(area, 400, 300, 64, 64), $"{what}: damaged {area}");
    }

    [Fact]
    public void ANewNodeDamagesItsPlaceAndAnAskedRedrawIsWhole()
    {
        var s = new Scene();
        s.Panel.Add(new ImageNode("marker") { Position = new(10, 10), Size = new(20, 20) });
        // The panel's own look counts its children, so its rectangle is damaged with the new one.
        Assert.True(Covers(s.Damage(), 710, 610, 20, 20));
        s.Engine.Drawn();
        s.Engine.AskRedraw();
        s.Engine.Tick(1f / 60f, new InputFrame());
        Assert.True(s.Engine.WholeRedrawWanted);
    }

    [Fact]
    public void TheFirstFrameIsWhole()
    {
        var engine = new Quillbeam.SceneEngine.Engine((_, e) => throw e);
        engine.Tick(1f / 60f, new InputFrame());
        Assert.True(engine.WholeRedrawWanted);
    }
}
