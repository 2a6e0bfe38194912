using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Match;

/// <summary>
/// Takes the placement hint's place between DEPLOY and the start of a game: the army is fixed and
/// START is what comes next. It follows the match screen's buttons every frame, since deploying,
/// queueing, starting and leaving a game each change them.
/// </summary>
public sealed class DeployedHint : Behaviour
{
    public const string Text = "Your army is set. Press START to choose your opponent: another player or the computer.";

    private readonly PlayingScreenScript play;
    private readonly GamePlay board;
    private readonly Node hint;

    public DeployedHint(PlayingScreenScript play, GamePlay board, Node hint)
    {
        this.play = play;
        this.board = board;
        this.hint = hint;
    }

    public override void Update(float deltaTime) =>
        hint.SetActive(play.start_Button.ActiveSelf && !play.deploy_Button.ActiveSelf && !board.is_playing);
}
