using System.Globalization;
using System.Text.Json.Nodes;
using Quillbeam.Client.Accounts;
using Quillbeam.Client.Chat;
using Quillbeam.Client.Device;
using Quillbeam.Client.Lobby;
using Quillbeam.Client.Match;
using Quillbeam.Client.Platform;

namespace Quillbeam.Client.Shell;

// The answer side of the link: every "res" is read, its failure shown, then handed to the owning screen.
public sealed partial class TestSocketIO
{
    /// <summary>Event code to action; empty until the first answer arrives, then fixed.</summary>
    public Dictionary<string, DispatchAction>? dispatchTable;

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
            if (dispatchTable.TryGetValue(envelope.En, out var action) && ClosesOverlayAfterHandler(action))
            {
                UiActivity.instance.preloader.SetActive(false);
            }
        }
    }

    /// <summary>The actions whose last step hides the busy overlay whatever their handler did.</summary>
    private static bool ClosesOverlayAfterHandler(DispatchAction action) => action is
        DispatchAction.SignedUp or DispatchAction.LoggedIn or DispatchAction.Rejoined or DispatchAction.GameStart
        or DispatchAction.Ranking or DispatchAction.WinnerDeclared or DispatchAction.DrawOffer or DispatchAction.Deployed;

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

    private void Dispatch(DispatchAction action, in ResponseEnvelope envelope)
    {
        var ok = !envelope.Failed;
        var payload = envelope.Payload;
        var ui = UiActivity.instance;
        var match = PlayingScreenScript.instance;
        switch (action)
        {
            case DispatchAction.SignedUp:
            case DispatchAction.LoggedIn:
                if (ok) DashBoard.instance.OnUpdateUserProfileData(payload);
                ui.preloader.SetActive(false);
                break;
            case DispatchAction.Rejoined:
                if (ok) DashBoard.instance.OnUpdateUserProfileData(payload);
                ui.reconnect_popup.SetActive(false);
                ui.preloader.SetActive(false);
                break;
            case DispatchAction.GameStart:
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
                        match.waiting_for_opponent.SetActive(true);
                        SoundManagerScript.instance.PlayWaitingForOpponentSound();
                    }
                }
                ui.preloader.SetActive(false);
                break;
            case DispatchAction.MoveVerdict:
                if (ok)
                {
                    match.UpdateTurnAnimation();
                    match.UpdateResult(payload);
                }
                break;
            case DispatchAction.TurnStart:
                if (ok) match.TurnTimer(payload);
                break;
            case DispatchAction.LobbyChatMessage:
                if (ok) ChatScreenScript.instance.OnGMSGMessageRecive(payload);
                break;
            case DispatchAction.LobbyChatSent:
                break;
            case DispatchAction.Ranking:
                if (ok) RankingScreenScript.instance.OnRankingResponse(payload);
                ui.preloader.SetActive(false);
                break;
            case DispatchAction.WinnerDeclared:
                match.OnWinnerDeclare(payload);
                ui.preloader.SetActive(false);
                break;
            case DispatchAction.DrawOffer:
                var user = MemberText.ParseObject(MemberText.Get(payload, "user"));
                if (MemberText.Get(user, "position") != match.player_Position.ToString(CultureInfo.InvariantCulture))
                {
                    match.OnDrawRequestRecived(payload);
                }
                ui.preloader.SetActive(false);
                break;
            case DispatchAction.Deployed:
                GamePlay.instance.is_Deployed = true;
                if (match.OnStart_Deploy)
                {
                    match.OnStart();
                    match.OnStart_Deploy = false;
                }
                ui.preloader.SetActive(false);
                break;
            case DispatchAction.MatchChatMessage:
                if (ok) match.OnTCRecive(payload);
                break;
            case DispatchAction.Store:
                if (ok)
                {
                    StoreScreenScript.instance.OnStoreResponse(payload);
                    ui.preloader.SetActive(false);
                }
                break;
            case DispatchAction.PresetList:
                if (ok)
                {
                    match.OnPresetResponse(payload);
                    ui.preloader.SetActive(false);
                }
                break;
            case DispatchAction.PresetSaved:
                if (ok) ui.preloader.SetActive(false);
                break;
            case DispatchAction.PresetLoaded:
                if (ok)
                {
                    match.OnLoadPresetToBoard(payload);
                    ui.preloader.SetActive(false);
                }
                break;
            case DispatchAction.OnlineCount:
                if (ok)
                {
                    DashBoard.instance.txt_Online_Player_Count.Text = "Player Online : " + MemberText.Get(payload, "count");
                    ui.preloader.SetActive(false);
                }
                break;
            case DispatchAction.ResetCodeSent:
                if (ok)
                {
                    PasswordScript.instance.txt_Reset.Text = MemberText.Get(payload, "msg");
                    ui.CloseAllScreens();
                    NormalLoginScript.instance.forgot_Password_Panel.SetActive(false);
                    ui.resetPassword_screen.SetActive(true);
                    ui.preloader.SetActive(false);
                }
                break;
            case DispatchAction.TryAgain:
                if (ok) match.OnSQVRecived(payload);
                break;
        }
    }
}
