using Quillbeam.Client.Platform;
using Quillbeam.Client.Shell;
using Quillbeam.Rules.Records;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.History;

// Saved games: the picker of the games folder, a path typed in, or a file dropped onto the window.
public sealed partial class HistoryScreenScript
{
    /// <summary>More than any real game file takes; a larger file is not read at all.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>How many saved games the picker lists, newest first.</summary>
    public const int PickerFiles = 6;

    public const string NoFilesText = "No saved games yet. Save one from its replay.";
    public const string DropElsewhereText = "Open a saved game from the dashboard or the History screen";

    public Node file_Popup = null!;
    public InputNode inp_File_Path = null!;
    public TextNode txt_Folder = null!;
    public ButtonNode[] file_Buttons = Array.Empty<ButtonNode>();
    public TextNode txt_No_Files = null!;

    private readonly List<string> _listed = new();

    public void OnOpenFileButtonClick()
    {
        Context.Sound.PlayButtonClickSound();
        var files = Context.Platform.GameFiles;
        _listed.Clear();
        if (files != null)
        {
            try
            {
                _listed.AddRange(files.Saved().Take(PickerFiles));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("listing saved games failed", e);
            }
        }
        for (var i = 0; i < file_Buttons.Length; i++)
        {
            var shown = i < _listed.Count;
            file_Buttons[i].SetActive(shown);
            if (shown) file_Buttons[i].Label = Path.GetFileName(_listed[i]);
        }
        txt_No_Files.SetActive(_listed.Count == 0);
        txt_Folder.Text = files == null ? "" : "Saved games are kept in " + ReplayScreenScript.ShortPath(files.Folder);
        inp_File_Path.Text = "";
        file_Popup.SetActive(true);
    }

    public void OnSavedFileButtonClick(int index)
    {
        if (index < 0 || index >= _listed.Count) return;
        Context.Sound.PlayButtonClickSound();
        if (OpenFile(_listed[index])) file_Popup.SetActive(false);
    }

    public void OnOpenPathButtonClick()
    {
        Context.Sound.PlayButtonClickSound();
        var path = inp_File_Path.Text.Trim();
        if (path.Length == 0) return;
        if (path.StartsWith('~')) path = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + path[1..];
        if (OpenFile(path)) file_Popup.SetActive(false);
    }

    public void OnFilePopupCloseButtonClick()
    {
        Context.Sound.PlayButtonClickSound();
        file_Popup.SetActive(false);
    }

    /// <summary>A file dropped onto the window opens in the replay wherever a signed-in player is between games.</summary>
    private void OnFileDropped(string path)
    {
        var ui = Context.Ui;
        var between = ui.Dashboard_Screen.ActiveSelf || ui.history_Screen.ActiveSelf || ui.replay_Screen.ActiveSelf;
        if (!between || Context.Board.is_playing)
        {
            Context.Toast.ToAndroidClipBoard(DropElsewhereText);
            return;
        }
        if (OpenFile(path)) file_Popup.SetActive(false);
    }

    /// <summary>
    /// Reads a game file and opens its replay. A file that cannot be read, is not a game file, or
    /// whose moves do not fit its board gives a notice saying why and changes nothing.
    /// </summary>
    public bool OpenFile(string path)
    {
        var name = Path.GetFileName(path);
        string text;
        try
        {
            var files = Context.Platform.GameFiles ?? throw new IOException("this client keeps no files");
            text = files.Read(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Context.Toast.ToAndroidClipBoard($"{name} cannot be opened: {e.Message}");
            return false;
        }
        if (!GameRecordText.TryRead(text, out var record, out var error))
        {
            Context.Toast.ToAndroidClipBoard($"{name} is not a game we can read. {error}");
            return false;
        }
        return Replay(FinishedGame.FromRecord(record!, Constants.name));
    }
}
