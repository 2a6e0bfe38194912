using System.Text.Json.Nodes;
using Quillbeam.Client.Chat;
using Quillbeam.Client.Lobby;
using Quillbeam.Client.Shell;

namespace Quillbeam.Client.Match;

// The start of a game: own profile, deployment, choice of opponent, pairing; and the side buttons.
public sealed partial class PlayingScreenScript
{
    /// <summary>The player's own name, picture and stars, from the profile of an accepted sign-in.</summary>
    public void UpdatePlayerData(JsonObject data)
    {
        txt_user_name.Text = MemberText.Get(data, "name");
        var url = PictureUrl(MemberText.Get(data, "pp"));
        var stars = MemberText.ParseInt(MemberText.Get(data, "ranking"));
        if (url != "") DashBoard.instance.LoadImg(url, img_User_Profile_Picutre);
        PictureRules.LightStars(ratingStartArray, stars);
    }

    public void OnDeployButtonClick()
    {
        txt_Position_Toops.SetActive(false);
        if (!OnStart_Deploy) Sound.PlayDeploySound();
        Send("DEPLOY", new JsonObject { ["deploy"] = Board.ArrangementJson() }, true);
        start_Button.SetActive(true);
        deploy_Button.SetActive(false);
    }

    public void OnStartButtonClick() => playwithPopup.SetActive(true);

    public void OnClosePlayWithPopupButtonClick() => playwithPopup.SetActive(false);

    public void OnPlayWithWorldButtonClick()
    {
        game_type = "qv";
        OnStart();
    }

    public void OnPlayWithAIButtonClick()
    {
        game_type = "qva";
        OnStart();
    }

    /// <summary>
    /// A game request always goes out after its deployment: the first call sends "DEPLOY",
    /// the dispatch of its answer calls this again, and that call asks for the game.
    /// </summary>
    public void OnStart()
    {
        start_Button.SetActive(true);
        deploy_Button.SetActive(false);
        Board.is_Deployed = true;
        if (OnStart_Deploy)
        {
            Send(game_type == "qv" ? "QV" : "QVA", EmptyPayload(), true);
        }
        else
        {
            OnStart_Deploy = true;
            OnDeployButtonClick();
        }
        playwithPopup.SetActive(false);
    }

    /// <summary>The server paired the two players: sides, the opponent's area and the opening placement.</summary>
    public void OnUpdateOppUserProfileData(JsonObject data)
    {
        start_Button.SetActive(false);
        deploy_Button.SetActive(false);
        surrender_Button.SetActive(true);
        request_Draw_Button.SetActive(true);

        var players = MemberText.ParseArray(MemberText.Get(data, "player"));
        var own = Constants._id != null && Constants._id == MemberText.Get(Entry(players, 0), "userId");
        player_Position = own ? 0 : 1;
        opponent_Position = own ? 1 : 0;

        var opponent = Entry(players, opponent_Position);
        txt_Opponent_user_name.Text = MemberText.Get(opponent, "name");
        var url = PictureUrl(MemberText.Get(opponent, "pp"));
        var stars = MemberText.ParseInt(MemberText.Get(opponent, "ranking"));
        if (url != "") DashBoard.instance.LoadImg(url, img_opponent_Profile_Picutre);
        PictureRules.LightStars(opponent_ratingStartArray, stars);

        if (player_Position != 0) OnPlayerSecond(data);
        else OnPlayerFirst(data);

        Arrow_object.SetActive(true);
        Arrow_object.Position = Board.array[0, 0].Position;
    }

    private static JsonNode Entry(JsonArray players, int index) =>
        index < players.Count && players[index] is JsonObject o ? o : throw new PayloadException($"no player {index}");

    private string PictureUrl(string pp) => PictureRules.PictureUrl(pp, Context.Platform.Build.SiteBaseUrl);

    public void OnMenuButtonClick()
    {
        Sound.PlayButtonClickSound();
        UiActivity.instance.menu_Screen.SetActive(true);
    }

    public void OnSettingButtonClick()
    {
        Sound.PlayButtonClickSound();
        UiActivity.instance.setting_Screen.SetActive(true);
    }

    public void OnMoreOptionButtonClick()
    {
        Sound.PlayButtonClickSound();
        close_more_option.SetActive(true);
        more_option.SetActive(false);
    }

    public void OnMoreOptionCloseButtonClick()
    {
        Sound.PlayButtonClickSound();
        close_more_option.SetActive(false);
        more_option.SetActive(true);
    }

    /// <summary>During a game the chat button writes to the opponent; otherwise it opens the lobby chat.</summary>
    public void OnChatButtonClick()
    {
        if (Board.is_playing)
        {
            ChatScreenScript.instance.send_Chat_Popup?.SetActive(true);
        }
        else
        {
            Sound.PlayButtonClickSound();
            UiActivity.instance.Chat_Screen.SetActive(true);
            ChatScreenScript.instance.OnSubscribeChat();
        }
        OnMoreOptionCloseButtonClick();
    }

    public void OnRankingButtonClick()
    {
        Sound.PlayButtonClickSound();
        close_more_option.SetActive(false);
        more_option.SetActive(true);
        Send("RANKING", EmptyPayload(), true);
        UiActivity.instance.ranking_Screen.SetActive(true);
        OnMoreOptionCloseButtonClick();
    }
}
