/*
 * Builds the store overlay, wiring its buttons to StoreScreenScript's handlers and handing its
 * text nodes to that script's fields. Build makes each card first, then gives the card's blank
 * button a text node through ChoiceLabel. From there the text drives the look: AppliedLook reads
 * it on each update and sets the button's colours and check mark to suit.
 */
using Quillbeam.Client.Lobby;
using Quillbeam.SceneEngine;
using static Quillbeam.Client.Scene.LobbyWidgets;

namespace Quillbeam.Client.Scene;

/// <summary>The store: one card for each piece design, with its pieces, name, description and choice button.</summary>
public static class LobbyStoreScene
{
    private static readonly string[] PreviewPieces = { "general5", "spy", "flag" };

    public static Node Build(Node parent, StoreScreenScript store)
    {
        var o = Overlay(parent, "store_Screen");
        var p = CenteredPanel(o, "store_panel", 920, 660);
        Title(p, "Store", 22);
        Keys(o, CloseButton(p, "btn_Close", store.OnStoreCloseButtonClick));
        Button(p, "btn_Pieces", "Pieces", 40, 22, 150, 44, store.OnPieceButtonClick, Style.Secondary, 20);

        var free = Card(p, "card_free", 40, "free", store.OnFreeButtonClick);
        store.txt_heading_free = Label(free, "txt_heading_free", "Standard pieces", 20, 150, 380, 40, 28, TextAlign.Center, Theme.Accent, bold: true);
        store.txt_description_free = Label(free, "txt_description_free", "The classic steel-blue tokens.", 30, 196, 360, 150, 20, TextAlign.Center, Theme.MutedText, wrap: true);
        store.txt_free_Button = ChoiceLabel(free.Find<ButtonNode>("card_free_button")!, "txt_free_Button");

        var skull = Card(p, "card_piece", 480, "skull_piece", store.OnBuyPieceButtonClick);
        store.txt_heading_piece = Label(skull, "txt_heading_piece", "Skull pieces", 20, 150, 380, 40, 28, TextAlign.Center, Theme.Accent, bold: true);
        store.txt_description_piece = Label(skull, "txt_description_piece", "A darker set for bold commanders.", 30, 196, 360, 150, 20, TextAlign.Center, Theme.MutedText, wrap: true);
        store.txt_piece_Button = ChoiceLabel(skull.Find<ButtonNode>("card_piece_button")!, "txt_piece_Button");
        return o;
    }

    /// <summary>
    /// The design is a folder name under pieces/, so "free" with "spy" loads pieces/free/spy.png.
    /// The match scene passes the same folder names to Pictures.PieceSet.
    /// </summary>
    private static ImageNode Card(Node panel, string name, float x, string design, Action choose)
    {
        var card = Panel(panel, name, x, 90, 400, 530);
        card.Tint = Theme.Background;
        for (var i = 0; i < PreviewPieces.Length; i++)
        {
            var piece = PreviewPieces[i];
            // The 90-wide tiles start at 45, 155 and 265, and the last ends at 355, leaving 45 on
            // the right of the 400-wide card. A fourth would start at 375 and run over the edge.
            var tile = card.Add(new ImageNode("preview_tile") { Position = new(45 + i * 110, 30), Size = new(90, 90), Tint = Theme.BoardLight, CornerRadius = 10 });
            tile.Add(new ImageNode("preview_" + piece, Picture.Asset(piece, $"pieces/{design}/{piece}.png"))
            {
                Position = new(5, 5), Size = new(80, 80), Tint = Color4.White, PreserveAspect = true,
            });
        }
        // Build finds this button by name ("card_free" gives "card_free_button"), so the suffix
        // must match there.
        Button(card, name + "_button", "", 80, 440, 240, 64, choose);
        return card;
    }

    /// <summary>The button's label is its own text element, so the store can say "Apply" or "Applied"; the button's look follows it.</summary>
    private static TextNode ChoiceLabel(ButtonNode button, string name)
    {
        var label = button.Add(new TextNode(name, "")
        {
            Size = button.Size, FontSize = 26, Align = TextAlign.Center, Color = DarkText, Bold = true,
        });
        button.AddBehaviour(new AppliedLook(label));
        return label;
    }

    /// <summary>A design in use shows a green, checked button; one that can be chosen shows the gold one.</summary>
    private sealed class AppliedLook : Behaviour
    {
        private readonly TextNode _label;
        private readonly ImageNode _check;

        public AppliedLook(TextNode label)
        {
            _label = label;
            // The label's parent is the button, so the label has to be added to it before this
            // constructor runs.
            _check = label.Parent!.Add(new ImageNode("applied_check", Picture.Asset("icon_check", "ui/icon_check.png"))
            {
                Position = new(18, 16), Size = new(32, 32), Tint = Theme.Text, PreserveAspect = true,
            });
        }

        public override void Update(float deltaTime)
        {
            // The match is exact and case-sensitive: other text, including the initial empty
            // string, gives the gold look.
            var applied = _label.Text == "Applied";
            var button = (ButtonNode)Node;
            // Set on each update, so a tint given to this button elsewhere lasts only until the
            // next one.
            button.Tint = applied ? Theme.Success : Theme.Accent;
            _label.Color = applied ? Theme.Text : DarkText;
            _check.SetActive(applied);
        }
    }
}
