using System.Text.Json.Nodes;
using Quillbeam.Client.Shell;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Match;

// Deployment presets: four slots on the server, saved from and loaded onto the player's rows.
public sealed partial class PlayingScreenScript
{
    public void OnLoadPresetButtonClick()
    {
        preset_Popup.SetActive(true);
        preset_load_or_save = "load";
        ShowPresetMode();
        Send("PRESET", EmptyPayload(), true);
    }

    public void OnSavePresetButtonClick()
    {
        preset_Popup.SetActive(true);
        preset_load_or_save = "save";
        ShowPresetMode();
    }

    public void OnPresetPopupCloseButtonClick() => preset_Popup.SetActive(false);

    public void OnPresetOneButtonClick() => OnPresetSlot(1);
    public void OnPresetTwoButtonClick() => OnPresetSlot(2);
    public void OnPresetThreeButtonClick() => OnPresetSlot(3);
    public void OnPresetFourButtonClick() => OnPresetSlot(4);

    private void OnPresetSlot(int slot)
    {
        preset_Popup.SetActive(false);
        if (preset_load_or_save == "save")
        {
            SlotLabel(slot).Text = SlotText(slot);
            PaintPresetSlots();
            DeployForPreset(slot);
        }
        else
        {
            Send("LOADPRESET", new JsonObject { ["count"] = slot }, true);
        }
    }

    public void DeployForPreset(int count) =>
        Send("PRESETSAVE", new JsonObject { ["deploy"] = Board.ArrangementJson(), ["count"] = count }, true);

    /// <summary>Names the slots that hold a saved arrangement.</summary>
    public void OnPresetResponse(JsonObject data)
    {
        var list = MemberText.ParseArray(MemberText.Get(data, "list"));
        foreach (var entry in list)
        {
            var deploy = entry?["deploy"];
            var hasArrangement = deploy is JsonArray arr ? arr.Count > 0 : MemberText.Of(deploy) is { Length: > 0 } text && ParsesToNonEmptyArray(text);
            if (!hasArrangement) continue;
            var count = MemberText.GetOrEmpty(entry, "count");
            if (count is "1" or "2" or "3" or "4")
            {
                var slot = count[0] - '0';
                SlotLabel(slot).Text = SlotText(slot);
            }
        }
        PaintPresetSlots();
    }

    /// <summary>Rewrites the player's rows with a saved arrangement; the cells stay where they stand.</summary>
    public void OnLoadPresetToBoard(JsonObject data)
    {
        if (Board.is_Deployed)
        {
            // A late answer must not rewrite a board that has gone into play.
            Log.Info("a saved board arrived after the deployment; not loaded");
            return;
        }
        var board = ReadBoard(data);
        var grid = Board;
        for (var r = 0; r < PieceSet.Rows; r++)
        {
            for (var c = 0; c < PieceSet.Columns; c++)
            {
                var cell = grid.array[r, c];
                var square = board[r][c];
                var sel = cell.Sel();
                sel.general_type = "";
                if (MemberText.GetOrEmpty(square, "p") == "1")
                {
                    sel.general_type = MemberText.GetOrEmpty(square, "t");
                    sel.m = r;
                    sel.n = c;
                    cell.Tag = CellLook.Player;
                    cell.Tint = CellLook.Normal;
                    if (sel.general_type != "") grid.FindGeneralImage(cell);
                }
                else
                {
                    cell.Tint = CellLook.Hidden;
                    // An empty square of the player's own rows shows as a free destination. The rows
                    // beyond are not his: their cells keep the concealed back that the opponent's
                    // pieces are drawn with once the game starts.
                    if (r > 4)
                    {
                        cell.Picture = toop_Background_Image;
                        cell.Tag = CellLook.PlayerArea;
                    }
                }
            }
        }
        grid.RefreshPositionArray();
    }

    public static string SlotText(int slot) => "Board " + slot;

    /// <summary>The one popup serves both buttons: its heading says which of the two the player is in.</summary>
    private void ShowPresetMode()
    {
        var saving = preset_load_or_save == "save";
        preset_title.Text = saving ? "Save this board" : "Load a board";
        preset_hint.Text = saving ? "Choose the slot to keep this arrangement in." : "Choose a saved board to put on your rows.";
    }

    /// <summary>A slot that holds a board (its label names it) stands out from one that holds none.</summary>
    public void PaintPresetSlots()
    {
        for (var i = 0; i < preset_slots.Length; i++)
        {
            var filled = SlotLabel(i + 1).Text == SlotText(i + 1);
            preset_slots[i].Tint = filled ? Theme.Player : Theme.Panel;
            preset_slots[i].Outline = filled ? Theme.PlayerLight : Theme.PanelEdge;
            SlotLabel(i + 1).Color = filled ? Theme.Text : Theme.MutedText;
        }
    }

    private TextNode SlotLabel(int slot) => slot switch
    {
        1 => preset_1,
        2 => preset_2,
        3 => preset_3,
        _ => preset_4,
    };

    private static bool ParsesToNonEmptyArray(string text)
    {
        try
        {
            return JsonNode.Parse(text) is JsonArray { Count: > 0 };
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }
}
