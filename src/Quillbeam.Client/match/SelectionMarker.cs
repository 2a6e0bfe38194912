using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Match;

/// <summary>
/// Rings the piece the player has picked up once the game is under way, so he sees which piece the
/// lit squares belong to. The piece keeps its own tint; the ring is drawn over the board. It follows
/// the board's selection every frame, since a swap, a sent move and a new board each end it.
/// </summary>
public sealed class SelectionMarker : Behaviour
{
    private readonly GamePlay board;
    private readonly Node ring;

    public SelectionMarker(GamePlay board, Node ring)
    {
        this.board = board;
        this.ring = ring;
    }

    public override void Update(float deltaTime)
    {
        var selected = board.is_Deployed ? board.Selected : null;
        ring.SetActive(selected != null);
        if (selected != null) ring.Position = selected.Position;
    }
}
