using System.Globalization;
using System.Text.Json.Nodes;
using Quillbeam.Client.Platform;

namespace Quillbeam.Client;

// The answer side of the link: every "res" is read, its failure shown, then handed to the owning screen.
public sealed partial class TestSocketIO
{
    /// <summary>Event code to action number; empty until the first answer arrives, then fixed.</summary>
    public Dictionary<string, int>? dispatchTable;

    /// <summary>Handles one "res" envelope: the failure pre-step, then the dispatch by event code.</summary>
    public void GetData(SocketEvent e)
    {
        dispatchTable ??= DispatchTable.Build();

        ResponseEnvelope envelope;
        try
        {
            envelope = ResponseEnvelope.Read(e.Argument);
        }
        catch (PayloadException fault)
        {
            Log.Error("dropped an answer: " + fault.Message);
            return;
        }

        try
        {
            FailurePreStep(envelope);
            if (dispatchTable.TryGetValue(envelope.En, out var action))
            {
                Dispatch(action, envelope);
            }
            else
            {
                Log.Info("Default in switch case");
            }
        }
        catch (Exception fault)
        {
            // A handler that cannot read its payload stops where it is; the next answer is handled normally.
            Log.Error($"answer \"{envelope.En}\" stopped: {fault.Message}", fault is PayloadException ? null : fault);
            // The overlay these answers close is the dispatcher's to close, not the handler's: a handler
            // that stopped must not leave the player behind a busy overlay that nothing will hide.
            if (dispatchTable.TryGetValue(envelope.En, out var action) && HidesOverlay(action))
            {
                UiActivity.instance.preloader.SetActive(false);
            }
        }
    }

    /// <summary>
    /// The actions that end with the busy overlay hidden: every answer to a request sent with it. The
    /// moves, turns, chat and "SQV" leave it alone, since their requests never show it.
    /// </summary>
    private static bool HidesOverlay(int action) => action is >= 0 and <= 3 or >= 8 and <= 11 or >= 13 and <= 18 or 20;

    private void FailurePreStep(in ResponseEnvelope envelope)
    {
        if (!envelope.Failed) return;
        var ui = UiActivity.instance;
        if (envelope.En is "SP" or "LG")
        {
            ui.preloader.SetActive(false);
            ui.CloseAllScreens();
            ui.Login_Screen.SetActive(true);
            ShowFailureNotice(envelope);
        }
        else if (envelope.En == "TT")
        {
            ShowFailureNotice(envelope);
            // The board drew the move before the server judged it; a refused move is taken back.
            PlayingScreenScript.instance.OnMoveRefused();
        }
        else
        {
            ShowFailureNotice(envelope);
            ui.preloader.SetActive(false);
        }
    }

    // A refusal without "msg" still closes the busy overlay; it only has nothing to tell the player.
    private void ShowFailureNotice(in ResponseEnvelope envelope)
    {
        if (envelope.Payload.ContainsKey("msg"))
        {
            ShowToast.instance.ToAndroidClipBoard(MemberText.Get(envelope.Payload, "msg"));
        }
        else
        {
            Log.Info($"refused \"{envelope.En}\" came without a message");
        }
    }

    private void Dispatch(int action, in ResponseEnvelope envelope)
    {
        var ok = !envelope.Failed;
        var payload = envelope.Payload;
        var ui = UiActivity.instance;
        var match = PlayingScreenScript.instance;
        switch (action)
        {
            case 0:
            case 1:
                if (ok) DashBoard.instance.OnUpdateUserProfileData(payload);
                ui.preloader.SetActive(false);
                break;
            case 2:
                if (ok) DashBoard.instance.OnUpdateUserProfileData(payload);
                ui.reconnect_popup.SetActive(false);
                ui.preloader.SetActive(false);
                break;
            case 3:
                if (ok)
                {
                    GamePlay.instance.is_playing = true;
                    if (MemberText.GetOrEmpty(payload, "status") == "completed")
                    {
                        match.OnUpdateOppUserProfileData(payload);
                        SoundManagerScript.instance.PlayQVWelcomeClickSound();
                        match.waiting_for_opponent.SetActive(false);
                    }
                    else
                    {
                        match.OnWaitingForOpponent();
                        SoundManagerScript.instance.PlayWaitingForOpponentSound();
                    }
                }
                ui.preloader.SetActive(false);
                break;
            case 4:
                if (ok)
                {
                    match.UpdateTurnAnimation();
                    match.UpdateResult(payload);
                }
                break;
            case 5:
                if (ok) match.TurnTimer(payload);
                break;
            case 6:
                if (ok) ChatScreenScript.instance.OnGMSGMessageRecive(payload);
                break;
            case 7:
                break;
            case 8:
                if (ok) RankingScreenScript.instance.OnRankingResponse(payload);
                ui.preloader.SetActive(false);
                break;
            case 9:
                match.OnWinnerDeclare(payload);
                ui.preloader.SetActive(false);
                break;
            case 10:
                var user = MemberText.ParseObject(MemberText.Get(payload, "user"));
                if (MemberText.Get(user, "position") != match.player_Position.ToString(CultureInfo.InvariantCulture))
                {
                    match.OnDrawRequestRecived(payload);
                }
                ui.preloader.SetActive(false);
                break;
            case 11:
                GamePlay.instance.is_Deployed = true;
                if (match.OnStart_Deploy)
                {
                    match.OnStart();
                    match.OnStart_Deploy = false;
                }
                ui.preloader.SetActive(false);
                break;
            case 12:
                if (ok) match.OnTCRecive(payload);
                break;
            case 13:
                if (ok)
                {
                    StoreScreenScript.instance.OnStoreResponse(payload);
                    ui.preloader.SetActive(false);
                }
                break;
            case 14:
                if (ok)
                {
                    match.OnPresetResponse(payload);
                    ui.preloader.SetActive(false);
                }
                break;
            case 15:
                if (ok) ui.preloader.SetActive(false);
                break;
            case 16:
                if (ok)
                {
                    match.OnLoadPresetToBoard(payload);
                    ui.preloader.SetActive(false);
                }
                break;
            case 17:
                if (ok)
                {
                    DashBoard.instance.txt_Online_Player_Count.Text = "Player Online : " + MemberText.Get(payload, "count");
                    ui.preloader.SetActive(false);
                }
                break;
            case 18:
                if (ok)
                {
                    PasswordScript.instance.txt_Reset.Text = MemberText.Get(payload, "msg");
                    ui.CloseAllScreens();
                    NormalLoginScript.instance.forgot_Password_Panel.SetActive(false);
                    ui.resetPassword_screen.SetActive(true);
                    ui.preloader.SetActive(false);
                }
                break;
            case 19:
                if (ok) match.OnSQVRecived(payload);
                break;
            case 20:
                if (ok) match.OnQueueLeft();
                ui.preloader.SetActive(false);
                break;
        }
    }
}
