using System.Globalization;
using System.Text.Json.Nodes;
using Quillbeam.Client.Lobby;
using Quillbeam.Client.Scene;
using Quillbeam.Client.Shell;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.History;

/// <summary>
/// The History screen: the player's last games, newest first, with his rating's course above them.
/// Choosing a game asks the server for it whole and opens the replay. Requests go out without the
/// busy overlay: a server that does not know "HISTORY" or "GAME" may refuse it or stay silent, and
/// either way the screen says so in a sentence after a few seconds and stays usable.
/// </summary>
public sealed partial class HistoryScreenScript : Controller
{
    public static HistoryScreenScript instance = null!;

    /// <summary>Seconds to wait for an answer before saying that none came.</summary>
    public const float AnswerSeconds = 8f;

    public const string LoadingText = "Loading your games…";
    public const string EmptyText = "No finished games yet. Play one, and it will be listed here.";
    public const string RefusedText = "This server keeps no history of games.";
    public const string SilentText = "The server did not answer. It may keep no history of games.";
    public const string OpeningText = "Opening the game…";
    public const string GameRefusedText = "This game could not be opened.";
    public const string GameSilentText = "The server did not send the game. It may not keep whole games.";
    public const string DuringGameText = "You are in between game, Try after game ends";

    public Node history_Parent = null!;
    public Node history_Prefab = null!;
    public TextNode txt_Status = null!;
    public TextNode txt_Rating = null!;
    public TextNode txt_Best = null!;
    public RatingChartView chart = null!;

    private ScheduledTask? _historyWait;
    private ScheduledTask? _gameWait;
    private string? _pendingGame;

    public HistoryScreenScript(ClientContext context) : base(context)
    {
        instance = this;
    }

    /// <summary>The games as last listed, newest first.</summary>
    public IReadOnlyList<HistoryEntry> Games { get; private set; } = Array.Empty<HistoryEntry>();

    public override void StartUp()
    {
        Context.Platform.Drops.Dropped += OnFileDropped;
    }

    /// <summary>The dashboard's button and the menu's entry: the screen, and a fresh list from the server.</summary>
    public void OnHistoryButtonClick()
    {
        Context.Sound.PlayButtonClickSound();
        if (Context.Board.is_playing)
        {
            Context.Toast.ToAndroidClipBoard(DuringGameText);
            return;
        }
        Context.Ui.CloseAllScreens();
        Context.Ui.history_Screen.SetActive(true);
        // Another account's games are never shown, not even until the new list comes.
        if (_listedFor != Constants._id) ShowList(new HistoryList(Array.Empty<HistoryEntry>(), null, Array.Empty<int>()), LoadingText);
        Request();
    }

    /// <summary>Back from a replay: the list as it was (no game can have ended meanwhile); asked for when there was none.</summary>
    public void ShowAgain()
    {
        Context.Ui.CloseAllScreens();
        Context.Ui.history_Screen.SetActive(true);
        if (Games.Count == 0) Request();
    }

    public void OnCloseButtonClick()
    {
        Context.Sound.PlayButtonClickSound();
        CancelWaits();
        Context.Ui.CloseAllScreens();
        Context.Ui.Dashboard_Screen.SetActive(true);
    }

    private void Request()
    {
        _historyWait?.Cancel();
        if (Games.Count == 0) Status(LoadingText);
        Context.Link.SendData("HISTORY", new JsonObject(), false);
        _historyWait = Engine.Scheduler.After(AnswerSeconds, () =>
        {
            _historyWait = null;
            if (Games.Count == 0) Status(SilentText);
        });
    }

    /// <summary>The "HISTORY" answer. A refusal (a server without history) leaves a sentence; the dispatcher has shown its notice.</summary>
    public void OnHistoryResponse(JsonObject data, bool ok)
    {
        _historyWait?.Cancel();
        _historyWait = null;
        if (!ok)
        {
            if (Games.Count == 0) Status(RefusalText(MemberText.GetOrEmpty(data, "msg")));
            return;
        }
        var list = HistoryList.Read(data, out var unreadable);
        if (unreadable > 0) Log.Info($"history: {unreadable} entries could not be read");
        _listedFor = Constants._id;
        ShowList(list, list.Games.Count == 0 ? EmptyText : "");
    }

    /// <summary>
    /// A server without history refuses the code as unknown; any other refusal (an account not yet
    /// verified, a store that failed) is the server's own sentence.
    /// </summary>
    public static string RefusalText(string msg) =>
        msg.Length == 0 || msg.Contains("unknown", StringComparison.OrdinalIgnoreCase) ? RefusedText : "The history could not be loaded: " + msg;

    private string? _listedFor;

    private void ShowList(HistoryList list, string status)
    {
        Games = list.Games;
        history_Parent.DestroyChildren();
        foreach (var game in list.Games)
        {
            var row = Engine.Instantiate(history_Prefab, history_Parent);
            row.SetActive(true);
            var cells = row.GetBehaviour<HistoryRow>()!;
            cells.BindParts();
            cells.Show(game);
            if (game.Computer.Length == 0)
                Context.Dashboard.LoadImg(ProfileDisplay.ResolvePicture(game.OpponentPicture, Context), cells.img_Pp);
            var id = game.GameId;
            ((ButtonNode)row).OnClick += () => OnGameRowClick(id);
        }
        Status(status);
        ShowRating(list);
        if (status == LoadingText) txt_Best.Text = "";
    }

    private void ShowRating(HistoryList list)
    {
        chart.Show(list.Ratings);
        var now = list.Rating ?? (list.Ratings.Count > 0 ? list.Ratings[^1] : (int?)null);
        txt_Rating.Text = now is { } r ? "Rating " + r.ToString(CultureInfo.InvariantCulture) : "";
        txt_Best.Text = list.Ratings.Count > 0
            ? "Best " + list.Ratings.Max().ToString(CultureInfo.InvariantCulture)
            : "No rated games yet";
    }

    /// <summary>A game of the list was chosen: ask for it whole.</summary>
    public void OnGameRowClick(string gameId)
    {
        Context.Sound.PlayButtonClickSound();
        _pendingGame = gameId;
        _gameWait?.Cancel();
        Status(OpeningText);
        Context.Link.SendData("GAME", new JsonObject { ["gameId"] = gameId }, false);
        _gameWait = Engine.Scheduler.After(AnswerSeconds, () =>
        {
            _gameWait = null;
            if (_pendingGame == null) return;
            _pendingGame = null;
            Status(GameSilentText);
        });
    }

    /// <summary>The "GAME" answer: the replay of the game asked for last; anything else is let go.</summary>
    public void OnGameResponse(JsonObject data, bool ok)
    {
        if (_pendingGame == null) return;
        if (ok && MemberText.GetOrEmpty(data, "gameId") is { Length: > 0 } id && id != _pendingGame) return;
        _pendingGame = null;
        _gameWait?.Cancel();
        _gameWait = null;
        if (!ok)
        {
            Status(GameRefusedText);
            return;
        }
        FinishedGame game;
        try
        {
            game = FinishedGame.FromPayload(data);
        }
        catch (PayloadException e)
        {
            Log.Error("GAME answer could not be read: " + e.Message);
            Refuse("The server's game could not be read: " + e.Message);
            return;
        }
        Replay(game);
    }

    /// <summary>Opens the replay when the game's verdicts fit its board; otherwise a notice, and nothing changes.</summary>
    private bool Replay(FinishedGame game)
    {
        if (!ReplayTimeline.TryBuild(game, out var timeline, out var why))
        {
            Refuse("This game cannot be replayed: " + why);
            return false;
        }
        Status("");
        Context.Replay.Open(game, timeline!);
        return true;
    }

    /// <summary>A notice, and the screen's sentence back to what it said of the list.</summary>
    private void Refuse(string sentence)
    {
        Status(_listStatus);
        Context.Toast.ToAndroidClipBoard(sentence);
    }

    private string _listStatus = "";

    private void Status(string text)
    {
        if (text != OpeningText) _listStatus = text;
        txt_Status.Text = text;
        txt_Status.SetActive(text.Length > 0);
    }

    private void CancelWaits()
    {
        _historyWait?.Cancel();
        _historyWait = null;
        _gameWait?.Cancel();
        _gameWait = null;
        _pendingGame = null;
    }
}
