using Quillbeam.Client.Platform.Engine;
using static Quillbeam.Client.Scene.LobbyWidgets;

namespace Quillbeam.Client.Scene;

/// <summary>The main menu: a panel at the right edge over a dimmed background that closes it when tapped.</summary>
public static class LobbyMenuScene
{
    public static Node Build(Node parent)
    {
        var menu = MenuScreenScript.instance;
        var root = parent.Add(new Node("menu_Screen") { Size = new(Theme.CanvasWidth, Theme.CanvasHeight) });
        root.Add(new ButtonNode("btn_MenuBackground", "", menu.OnBackGroundButtonClick)
        {
            Size = root.Size, Tint = Theme.Dim,
        });
        var p = Panel(root, "menu_panel", 900, 0, 380, 800);
        p.CornerRadius = 0;
        Title(p, "Menu", 30);
        (string Name, string Label, Action Do, Style Look)[] entries =
        {
            ("btn_MenuPlay", "Play", menu.OnMenuPlayButtonclick, Style.Primary),
            ("btn_MenuRanking", "Ranking", menu.OnRankingPlayButtonclick, Style.Secondary),
            ("btn_MenuStore", "Store", menu.OnMenuStoreButtonclick, Style.Secondary),
            ("btn_MenuProfile", "Profile", menu.OnMenuProfileButtonclick, Style.Secondary),
            ("btn_MenuHelp", "Help", menu.OnMenuHelpButtonclick, Style.Secondary),
            ("btn_MenuMoreApps", "More apps", menu.OnMoreAppButtonClick, Style.Secondary),
            ("btn_MenuLogout", "Log out", menu.OnMenuLogoutButtonclick, Style.Danger),
        };
        for (var i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            Button(p, e.Name, e.Label, 40, 110 + i * 90, 300, 66, e.Do, e.Look);
        }
        return root;
    }
}
