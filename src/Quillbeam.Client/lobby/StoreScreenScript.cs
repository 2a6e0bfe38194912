using System.Text.Json.Nodes;
using Quillbeam.Client.Match;
using Quillbeam.Client.Shell;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Lobby;

/// <summary>The store: the two piece designs, the choice between them and the re-draw of the own pieces.</summary>
public sealed class StoreScreenScript : Controller
{
    public static StoreScreenScript instance = null!;

    public TextNode txt_heading_free = null!;
    public TextNode txt_description_free = null!;
    public TextNode txt_free_Button = null!;
    public TextNode txt_heading_piece = null!;
    public TextNode txt_description_piece = null!;
    public TextNode txt_piece_Button = null!;

    public StoreScreenScript(ClientContext context) : base(context)
    {
        instance = this;
    }

    /// <summary>The first labels show the design in use (the dashboard has read it from the store by now).</summary>
    public override void StartUp() => ShowLabels();

    private void ShowLabels()
    {
        var free = Constants.piece_type == "free";
        txt_free_Button.Text = free ? "Applied" : "Apply";
        txt_piece_Button.Text = free ? "Apply" : "Applied";
    }

    /// <summary>Entry 2 of "list" names the standard design, entry 3 the skull design.</summary>
    public void OnStoreResponse(JsonObject data)
    {
        var list = MemberText.ParseArray(MemberText.Get(data, "list"));
        txt_heading_free.Text = MemberText.Get(Entry(list, 2), "name");
        txt_description_free.Text = MemberText.Get(Entry(list, 2), "description");
        txt_heading_piece.Text = MemberText.Get(Entry(list, 3), "name");
        txt_description_piece.Text = MemberText.Get(Entry(list, 3), "description");
    }

    private static JsonNode? Entry(JsonArray list, int index) =>
        index < list.Count ? list[index] : throw new PayloadException($"store list has no entry {index}");

    public void OnStoreCloseButtonClick()
    {
        Context.Sound.PlayButtonClickSound();
        Context.Ui.store_Screen.SetActive(false);
    }

    public void OnPieceButtonClick() => Context.Sound.PlayButtonClickSound();

    public void OnFreeButtonClick()
    {
        if (Constants.piece_type != "free")
        {
            txt_free_Button.Text = "Applied";
            txt_piece_Button.Text = "Apply";
            Constants.piece_type = "free";
            Context.Platform.Settings.SetString("piece_type", "free");
            OnPieceTypeSelected();
        }
        Context.Sound.PlayButtonClickSound();
    }

    public void OnBuyPieceButtonClick()
    {
        if (Constants.piece_type == "free")
        {
            txt_free_Button.Text = "Apply";
            txt_piece_Button.Text = "Applied";
            Constants.piece_type = "skull_piece";
            Context.Platform.Settings.SetString("piece_type", "skull_piece");
            OnPieceTypeSelected();
        }
        Context.Sound.PlayButtonClickSound();
    }

    /// <summary>
    /// Re-draws the player's own pieces in the design in use. The opponent's pieces keep their
    /// concealed (or revealed) pictures. A piece type without a picture ends the re-draw there.
    /// </summary>
    public void OnPieceTypeSelected()
    {
        var play = Context.Board;
        var set = Constants.piece_type == "free" ? play.general_Image_Array : play.general_Piece_Image_Array;
        for (var m = 0; m < 8; m++)
        {
            for (var n = 0; n < 9; n++)
            {
                var cell = play.array[m, n];
                if (cell == null || cell.Tag != "player") continue;
                var type = cell.GetBehaviour<OnGeneralSelection>()?.general_type ?? "";
                if (type.Length == 0) continue;
                var picture = set.FirstOrDefault(p => p.Name == type);
                if (picture == null)
                {
                    Log.Error($"no picture \"{type}\" in the {Constants.piece_type} design; re-draw stopped at [{m},{n}]");
                    return;
                }
                cell.Picture = picture;
            }
        }
    }
}
