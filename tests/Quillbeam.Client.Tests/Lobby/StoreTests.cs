/*
 * Checks the store screen: the texts filled in from the STORE answer, and the switch between the
 * "free" and "skull_piece" designs. A switch updates Constants.piece_type, the settings store,
 * both button labels and the player's own pieces on the board. SetUpBoard writes straight into the
 * static GamePlay instance, so it must come after NewClient. Source then reads a cell's picture
 * path, whose folder tells which design was drawn.
 */
using System.Text.Json.Nodes;
using Quillbeam.Client.Lobby;
using Quillbeam.Client.Match;
using Quillbeam.Client.Shell;
using Quillbeam.Client.Tests.Harness;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Tests.Lobby;

[Collection("client")]
public class StoreTests
{
    private static StoreScreenScript Store => StoreScreenScript.instance;

    private static readonly Picture Concealed = Picture.Asset("back", "pieces/back.png");

    /// <summary>A small board: own pieces at the bottom, concealed opponent pieces at the top, the rest empty.</summary>
    private static void SetUpBoard(params (int M, int N, string Tag, string Type)[] pieces)
    {
        var play = GamePlay.instance;
        string[] types = { "general5", "spy", "flag", "private" };
        // Both sets hold the same names and differ only in folder, so a piece is found by name in
        // either one. A type outside these four, such as "dragon", has no picture in either set.
        play.general_Image_Array = types.Select(t => Picture.Asset(t, $"pieces/free/{t}.png")).ToArray();
        play.general_Piece_Image_Array = types.Select(t => Picture.Asset(t, $"pieces/skull_piece/{t}.png")).ToArray();
        // Fills all 72 cells, each with a selection behaviour that knows its own position, so a
        // redraw finds a complete board.
        for (var m = 0; m < 8; m++)
        {
            for (var n = 0; n < 9; n++)
            {
                var cell = new ButtonNode($"cell_{m}_{n}") { Picture = Picture.Asset("cell_empty", "board/cell_empty.png") };
                cell.AddBehaviour(new OnGeneralSelection { m = m, n = n });
                play.array[m, n] = cell;
            }
        }
        foreach (var (m, n, tag, type) in pieces)
        {
            var cell = play.array[m, n];
            cell.Tag = tag;
            cell.GetBehaviour<OnGeneralSelection>()!.general_type = type;
            // An enemy cell gets the back picture even though its type is known. An own piece
            // whose type has no picture starts with the back as well.
            cell.Picture = tag == "enemy" ? Concealed : play.general_Image_Array.FirstOrDefault(p => p.Name == type) ?? Concealed;
        }
    }

    private static string Source(int m, int n) => GamePlay.instance.array[m, n].Picture!.Source;

    [Fact]
    public void TheAnswerFillsBothDesignsFromEntriesTwoAndThree()
    {
        var h = LobbyHarness.NewClient();
        // The first two entries are filler that must not appear. The third fills the free design
        // and the fourth the skull design; surrounding quotes are dropped and the number 7 is
        // shown as text.
        var list = new JsonArray(
            new JsonObject { ["name"] = "x", ["description"] = "x" },
            new JsonObject { ["name"] = "y", ["description"] = "y" },
            new JsonObject { ["name"] = "\"Classic\"", ["description"] = "Wood" },
            new JsonObject { ["name"] = "Skulls", ["description"] = 7 });
        h.Push("STORE", "1", new JsonObject { ["list"] = list });
        Assert.Equal(new[] { "Classic", "Wood", "Skulls", "7" },
            new[] { Store.txt_heading_free.Text, Store.txt_description_free.Text, Store.txt_heading_piece.Text, Store.txt_description_piece.Text });
    }

    [Fact]
    public void AShortListFillsWhatItHasAndKeepsTheRest()
    {
        var h = LobbyHarness.NewClient();
        Store.txt_heading_piece.Text = "old";
        // There is no fourth entry, so the handler stops there, after the free design is already
        // filled in.
        var list = new JsonArray(new JsonObject(), new JsonObject(), new JsonObject { ["name"] = "Classic", ["description"] = "Wood" });
        h.Push("STORE", "1", new JsonObject { ["list"] = list });
        Assert.True(h.HandlerStopped("STORE"));
        Assert.Equal("Classic", Store.txt_heading_free.Text);
        Assert.Equal("Wood", Store.txt_description_free.Text);
        Assert.Equal("old", Store.txt_heading_piece.Text);
    }

    [Fact]
    public void ChoosingADesignRedrawsOnlyTheOwnPiecesAndIsStored()
    {
        var h = LobbyHarness.NewClient();
        Assert.Equal(("Applied", "Apply"), (Store.txt_free_Button.Text, Store.txt_piece_Button.Text));
        // The enemy types have pictures in both sets, so their unchanged backs show that the tag,
        // not the type, keeps them out of the redraw.
        SetUpBoard((7, 0, "player", "general5"), (6, 4, "player", "spy"), (0, 0, "enemy", "flag"), (1, 3, "enemy", "spy"));
        var emptyBefore = h.Board.array[4, 4].Picture;

        h.Ui.store_Screen.SetActive(true);
        h.Tap(h.Find("card_piece_button"));
        Assert.Equal("skull_piece", Constants.piece_type);
        Assert.Equal("skull_piece", h.Settings.GetString("piece_type"));
        Assert.Equal(("Apply", "Applied"), (Store.txt_free_Button.Text, Store.txt_piece_Button.Text));
        Assert.Equal("pieces/skull_piece/general5.png", Source(7, 0));
        Assert.Equal("pieces/skull_piece/spy.png", Source(6, 4));
        Assert.Equal("pieces/back.png", Source(0, 0));
        Assert.Equal("pieces/back.png", Source(1, 3));
        Assert.Same(emptyBefore, h.Board.array[4, 4].Picture);

        // The design in use: its button changes nothing.
        h.Board.array[7, 0].Picture = null;
        h.Tap(h.Find("card_piece_button"));
        Assert.Null(h.Board.array[7, 0].Picture);

        h.Tap(h.Find("card_free_button"));
        Assert.Equal("free", h.Settings.GetString("piece_type"));
        // The real switch redraws the cell emptied above, while the enemy piece still shows its
        // back.
        Assert.Equal("pieces/free/general5.png", Source(7, 0));
        Assert.Equal("pieces/back.png", Source(0, 0));

        var restarted = LobbyHarness.NewClient(h.Settings);
        Assert.Equal("free", Constants.piece_type);
        _ = restarted;
    }

    [Fact]
    public void APieceWithoutAPictureEndsTheRedrawThere()
    {
        LobbyHarness.NewClient();
        // The redraw takes these cells in column order: the flag changes, "dragon" has no picture
        // and ends it, and the spy after it keeps the free design.
        SetUpBoard((5, 0, "player", "flag"), (5, 1, "player", "dragon"), (5, 2, "player", "spy"));
        Store.OnBuyPieceButtonClick();
        Assert.Equal("pieces/skull_piece/flag.png", Source(5, 0));
        Assert.Equal("pieces/free/spy.png", Source(5, 2));
    }

    [Fact]
    public void ADamagedStoredDesignDrawsSkullsAndOnlyTheStandardButtonActs()
    {
        var store = new MemorySettingsStore();
        // A value that is neither of the two known designs; it is kept as it stands and not
        // replaced by "free" at start.
        store.SetString("piece_type", "gold");
        var h = LobbyHarness.NewClient(store);
        SetUpBoard((7, 0, "player", "general5"));
        Store.OnPieceTypeSelected();
        // Any design other than "free" draws from the skull set, so "gold" gives skull pictures.
        Assert.Equal("pieces/skull_piece/general5.png", Source(7, 0));
        // The skull button leaves "gold" alone, so the standard button is the way back to a known
        // design.
        Store.OnBuyPieceButtonClick();
        Assert.Equal("gold", Constants.piece_type);
        Store.OnFreeButtonClick();
        Assert.Equal("free", h.Settings.GetString("piece_type"));
        Assert.Equal("pieces/free/general5.png", Source(7, 0));
    }
}
