using System.Text.Json.Nodes;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Match;

// The turn clock: the server names the side and the length of each turn; a ring runs down.
public sealed partial class PlayingScreenScript
{
    public void TurnTimer(JsonObject data)
    {
        var (side, milliseconds) = TurnStart.Read(data);
        Board.ResetAllPosibility();
        turn = side;
        waitTime = milliseconds / 1000f;
        img_coolingDown = IsMyTurn ? img_user_turn : img_opponent_turn;
        if (txt_turn_hint != null) txt_turn_hint.Text = IsMyTurn ? YourTurnHint : TheirTurnHint;
        if (waitTime > 0f)
        {
            coolingDown = true;
            SetFill(img_coolingDown, 1f);
        }
        else
        {
            // A turn without time: nothing to run down.
            coolingDown = false;
            SetFill(img_coolingDown, 0f);
        }
        Board.ResetAllPosibility();
    }

    public const string YourTurnHint = "Your turn: tap a piece, then a highlighted square.";
    public const string TheirTurnHint = "Your opponent is moving...";

    /// <summary>The per-frame step while the match screen is shown.</summary>
    internal void UpdateClock(float deltaTime)
    {
        if (!coolingDown || img_coolingDown == null) return;
        var fill = img_coolingDown.FillAmount - deltaTime / waitTime;
        if (fill <= 0f)
        {
            fill = 0f;
            coolingDown = false;
        }
        SetFill(img_coolingDown, fill);
    }

    /// <summary>Every verdict empties both rings; the next "ST" starts the next turn.</summary>
    public void UpdateTurnAnimation()
    {
        SetFill(img_user_turn, 0f);
        SetFill(img_opponent_turn, 0f);
    }

    public void OpponentTurnAnimation() => SetFill(img_opponent_turn, img_user_turn.FillAmount - 0.05f);

    internal static void SetFill(ImageNode image, float fill) => image.FillAmount = Math.Clamp(fill, 0f, 1f);
}

/// <summary>Runs the match screen's clock every frame while the screen is shown.</summary>
public sealed class MatchClockStep(PlayingScreenScript match) : Behaviour
{
    public override void Update(float deltaTime) => match.UpdateClock(deltaTime);

    /// <summary>While the turn ring empties.</summary>
    public override bool Animating => match is { coolingDown: true, img_coolingDown: not null };
}
