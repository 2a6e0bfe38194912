using Quillbeam.SceneEngine;

namespace Quillbeam.Client.History;

/// <summary>One game of the History list: the opponent's picture and name, the result with its reason, moves, date and rating change.</summary>
public sealed class HistoryRow : Behaviour
{
    public ImageNode img_Pp = null!;
    public ImageNode img_Computer = null!;
    public TextNode txt_Opponent = null!;
    public ImageNode img_Result = null!;
    public TextNode txt_Result = null!;
    public TextNode txt_Reason = null!;
    public TextNode txt_Moves = null!;
    public TextNode txt_Date = null!;
    public TextNode txt_Change = null!;

    public override Behaviour? CloneFor() => new HistoryRow();

    /// <summary>A copy of the template finds its own parts by name.</summary>
    public void BindParts()
    {
        img_Pp = Node.Find<ImageNode>("img_Pp")!;
        img_Computer = Node.Find<ImageNode>("img_Computer")!;
        txt_Opponent = Node.Find<TextNode>("txt_Opponent")!;
        img_Result = Node.Find<ImageNode>("img_Result")!;
        txt_Result = Node.Find<TextNode>("txt_Result")!;
        txt_Reason = Node.Find<TextNode>("txt_Reason")!;
        txt_Moves = Node.Find<TextNode>("txt_Moves")!;
        txt_Date = Node.Find<TextNode>("txt_Date")!;
        txt_Change = Node.Find<TextNode>("txt_Change")!;
    }

    public void Show(HistoryEntry e)
    {
        var computer = e.Computer.Length > 0;
        img_Computer.SetActive(computer);
        img_Pp.SetActive(!computer);
        txt_Opponent.Text = HistoryWording.Opponent(e);
        txt_Result.Text = HistoryWording.Result(e.Result);
        img_Result.Tint = e.Result switch
        {
            "won" => Theme.Success,
            "lost" => Theme.Opponent,
            _ => Theme.PanelEdge,
        };
        txt_Reason.Text = HistoryWording.Reason(e.Reason, e.Result);
        txt_Moves.Text = HistoryWording.Moves(e.Moves);
        txt_Date.Text = HistoryWording.Date(e.Date);
        txt_Change.Text = e.Change is null ? "unrated" : HistoryWording.Change(e.Change);
        txt_Change.Color = e.Change switch
        {
            null => Theme.MutedText,
            > 0 => Theme.Success,
            < 0 => Theme.OpponentLight,
            _ => Theme.Text,
        };
    }
}
