using System.Text.Json.Nodes;
using Quillbeam.Client.Platform.Engine;

namespace Quillbeam.Client;

/// <summary>The match screen's controller: start, moves, results, clock, end, presets and speech.</summary>
public sealed partial class PlayingScreenScript : Controller
{
    public static PlayingScreenScript instance = null!;

    public int player_Position;
    public int opponent_Position;
    public bool OnStart_Deploy;
    public string? turn;
    public Node waiting_for_opponent = null!;
    public Node User_message_Area = null!;
    public Node Opponent_message_Area = null!;
    public Picture toop_Background_Image = null!;

    public PlayingScreenScript(ClientContext context) : base(context)
    {
        instance = this;
    }

    public void UpdatePlayerData(JsonObject data) => NotBuilt(nameof(UpdatePlayerData));
    public void OnStart() => NotBuilt(nameof(OnStart));
    public void OnUpdateOppUserProfileData(JsonObject data) => NotBuilt(nameof(OnUpdateOppUserProfileData));
    public void UpdateTurnAnimation() => NotBuilt(nameof(UpdateTurnAnimation));
    public void TurnTimer(JsonObject data) => NotBuilt(nameof(TurnTimer));
    public void UpdateResult(JsonObject data) => NotBuilt(nameof(UpdateResult));
    public void OnWinnerDeclare(JsonObject data) => NotBuilt(nameof(OnWinnerDeclare));
    public void OnDrawRequestRecived(JsonObject data) => NotBuilt(nameof(OnDrawRequestRecived));
    public void OnSQVRecived(JsonObject data) => NotBuilt(nameof(OnSQVRecived));
    public void OnPresetResponse(JsonObject data) => NotBuilt(nameof(OnPresetResponse));
    public void OnLoadPresetToBoard(JsonObject data) => NotBuilt(nameof(OnLoadPresetToBoard));
    public void OnTCRecive(JsonObject data) => NotBuilt(nameof(OnTCRecive));
    public void OnRankingButtonClick() => NotBuilt(nameof(OnRankingButtonClick));
    public void OnExitButtonClick() => NotBuilt(nameof(OnExitButtonClick));
    public void OnMoreOptionCloseButtonClick() => NotBuilt(nameof(OnMoreOptionCloseButtonClick));
}
