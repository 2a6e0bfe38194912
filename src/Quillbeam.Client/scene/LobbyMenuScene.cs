/*
 * Builds the menu overlay and returns its root for the caller to keep. The background button fills
 * the root and is added first, with the panel after it, so that a tap beside the panel reaches the
 * background's close handler while the entries stay on top. The entries come from one table of
 * names, texts, icons, handlers and looks, which a single loop turns into buttons.
 */
using Quillbeam.Client.Lobby;
using Quillbeam.SceneEngine;
using static Quillbeam.Client.Scene.LobbyWidgets;

namespace Quillbeam.Client.Scene;

/// <summary>The main menu: a panel at the right edge over a dimmed background that closes it when tapped.</summary>
public static class LobbyMenuScene
{
    public static Node Build(Node parent, MenuScreenScript menu)
    {
        var root = parent.Add(new Node("menu_Screen") { Size = new(Theme.CanvasWidth, Theme.CanvasHeight) });
        var background = root.Add(new ButtonNode("btn_MenuBackground", "", menu.OnBackGroundButtonClick)
        {
            Size = root.Size, Tint = Theme.Dim,
        });
        Keys(root, background);
        var p = Panel(root, "menu_panel", 900, 0, 380, 800);
        p.CornerRadius = 0;
        Title(p, "Menu", 30);
        (string Name, string Label, string Icon, Action Do, Style Look)[] entries =
        {
            ("btn_MenuPlay", "Play", "icon_players", menu.OnMenuPlayButtonclick, Style.Primary),
            ("btn_MenuRanking", "Rankings", "icon_ranking", menu.OnRankingPlayButtonclick, Style.Secondary),
            ("btn_MenuHistory", "History", "icon_history", menu.OnMenuHistoryButtonClick, Style.Secondary),
            ("btn_MenuStore", "Store", "icon_store", menu.OnMenuStoreButtonclick, Style.Secondary),
            ("btn_MenuProfile", "Profile", "icon_user", menu.OnMenuProfileButtonclick, Style.Secondary),
            ("btn_MenuHelp", "Help", "icon_help", menu.OnMenuHelpButtonclick, Style.Secondary),
            ("btn_MenuMoreApps", "More apps", "icon_store", menu.OnMoreAppButtonClick, Style.Secondary),
            ("btn_MenuLogout", "Log out", "icon_logout", menu.OnMenuLogoutButtonclick, Style.Danger),
        };
        // Entries stand 82 px apart from 106. The eighth starts at 680 and ends at 746, within the
        // panel's 800; a ninth would end at 828, so adding one means a smaller step.
        for (var i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            Button(p, e.Name, e.Label, 40, 106 + i * 82, 300, 66, e.Do, e.Look).WithIcon(e.Icon);
        }
        return root;
    }
}
