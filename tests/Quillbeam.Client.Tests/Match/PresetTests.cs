using System.Text.Json.Nodes;
using Quillbeam.Client.Match;
using Quillbeam.Client.Shell;
using Quillbeam.Client.Tests.Harness;
using static Quillbeam.Client.Tests.Match.MatchKit;

namespace Quillbeam.Client.Tests.Match;

[Collection("client")]
public class PresetTests
{
    private static ClientHarness WithPresetButtons()
    {
        var h = NewClient();
        // The profile shows them; the options panel holds them.
        Play.btn_load.SetActive(true);
        Play.btn_save.SetActive(true);
        h.Tap("more_option");
        return h;
    }

    private static void Answered() => UiActivity.instance.preloader.SetActive(false);

    [Fact]
    public void LoadingAsksForTheSlotsThenForOneSlotByNumber()
    {
        var h = WithPresetButtons();
        h.Tap("btn_load");
        Assert.Equal("load", Play.preset_load_or_save);
        Assert.True(h.Visible("preset_Popup"));
        Assert.Equal("Load a board", Play.preset_title.Text);
        Assert.Single(h.Socket.RequestsOf("PRESET"));
        Answered();
        h.Tap("btn_preset_3");
        Assert.False(Play.preset_Popup.ActiveSelf);
        var request = h.Socket.RequestsOf("LOADPRESET").Single();
        Assert.Equal("{\"count\":3}", request["data"]!.ToJsonString());
        Assert.True(h.Ui.preloader.ActiveSelf);
    }

    [Fact]
    public void SavingNamesTheSlotAtOnceAndSendsTheArrangement()
    {
        var h = WithPresetButtons();
        h.TapCell(5, 4);
        h.TapCell(6, 1);
        h.Tap("more_option");
        h.Tap("btn_save");
        Assert.Empty(h.Socket.RequestsOf("PRESET"));
        Assert.Equal("Save this board", Play.preset_title.Text);
        h.Tap("btn_preset_2");
        Assert.Equal("Board 2", Play.preset_2.Text);
        Assert.NotEqual(Play.preset_slots[0].Tint, Play.preset_slots[1].Tint);
        var data = h.Socket.RequestsOf("PRESETSAVE").Single()["data"]!;
        Assert.Equal(2, (int)data["count"]!);
        Assert.Equal("general5", (string?)data["deploy"]![6]![1]);
        Assert.Equal(8, data["deploy"]!.AsArray().Count);
    }

    [Fact]
    public void OnlySlotsWithAnArrangementAreNamed()
    {
        NewClient();
        var before = Play.preset_4.Text;
        var list = new JsonArray(
            new JsonObject { ["deploy"] = Board.ArrangementJson(), ["count"] = "1" },
            new JsonObject { ["deploy"] = new JsonArray(), ["count"] = 4 },
            new JsonObject { ["deploy"] = Board.ArrangementJson(), ["count"] = 7 });
        Play.OnPresetResponse(new JsonObject { ["list"] = list });
        Assert.Equal("Board 1", Play.preset_1.Text);
        Assert.Equal(before, Play.preset_4.Text);
        Assert.NotEqual("Board 2", Play.preset_2.Text);
        // A filled slot looks unlike the empty ones, which all look alike.
        var tints = Play.preset_slots.Select(b => b.Tint).ToArray();
        Assert.NotEqual(tints[0], tints[1]);
        Assert.Equal(tints[1], tints[3]);
    }

    [Fact]
    public void ALoadedPresetRelabelsTheOwnRowsWhereTheCellsStand()
    {
        var h = NewClient();
        Cell(3, 2).Tag = "marked";
        var rows = new JsonArray();
        for (var r = 0; r < 8; r++)
        {
            var row = new JsonArray();
            for (var c = 0; c < 9; c++)
            {
                var piece = r == 6 && c == 0 ? "major" : r == 7 && c < 8 ? "private" : "";
                row.Add(new JsonObject { ["p"] = piece == "" ? "" : "1", ["t"] = piece });
            }
            rows.Add(row.ToJsonString());
        }
        var cell60 = Cell(6, 0);
        Play.OnLoadPresetToBoard(new JsonObject { ["board"] = rows });

        Assert.Same(cell60, Cell(6, 0));
        Assert.Equal(CellLook.Player, cell60.Tag);
        Assert.Equal(CellLook.Normal, cell60.Tint);
        Assert.Equal("pieces/free/major.png", cell60.Picture!.Source);
        Assert.Equal(CellLook.PlayerArea, Cell(7, 8).Tag);
        Assert.Equal(CellLook.Hidden, Cell(7, 8).Tint);
        Assert.Same(Play.toop_Background_Image, Cell(7, 8).Picture);
        Assert.Equal(CellLook.PlayerArea, Cell(5, 4).Tag);
        Assert.Equal("marked", Cell(3, 2).Tag);
        Assert.Equal("major", Board.general_position_array[6, 0]);
        Assert.Equal("", Board.general_position_array[5, 4]);

        // Saving afterwards sends the loaded arrangement.
        Play.preset_load_or_save = "save";
        Play.OnPresetFourButtonClick();
        var deploy = h.Socket.RequestsOf("PRESETSAVE").Single()["data"]!["deploy"]!;
        Assert.Equal("major", (string?)deploy[6]![0]);
        Assert.Equal("private", (string?)deploy[7]![7]);
        Assert.Equal("", (string?)deploy[5]![4]);
    }

    [Fact]
    public void ClosingThePopupSendsNothingAndKeepsTheMode()
    {
        var h = WithPresetButtons();
        h.Tap("btn_save");
        h.Tap("btn_preset_close");
        Assert.False(Play.preset_Popup.ActiveSelf);
        Assert.Equal("save", Play.preset_load_or_save);
        Assert.DoesNotContain(h.Socket.Requests, r => ((string?)r["en"])!.StartsWith("PRESET") || (string?)r["en"] == "LOADPRESET");
    }

    [Fact]
    public void ASlotBeforeAnyModeLoads()
    {
        var h = NewClient();
        Play.OnPresetOneButtonClick();
        Assert.Single(h.Socket.RequestsOf("LOADPRESET"));
    }
}
