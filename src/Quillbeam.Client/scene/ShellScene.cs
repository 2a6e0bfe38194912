using System.Numerics;
using System.Reflection;
using Quillbeam.Client.Device;
using Quillbeam.Client.Lobby;
using Quillbeam.Client.Match;
using Quillbeam.Client.Shell;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Scene;

/// <summary>
/// The system layer, bottom to top: the busy overlay, the reconnect popup (drawn above the
/// overlay so a player is never locked out) and the notice panel (which takes no input).
/// </summary>
public static class ShellScene
{
    public static void Build(Engine engine, SceneLayers layers, ClientContext peers)
    {
        var ui = peers.Ui;
        ui.preloader = BuildBusyOverlay(layers.System);
        ui.reconnect_popup = BuildReconnectPopup(layers.System, peers);
        BuildNoticePanel(layers.System, peers);
    }

    private static Node BuildBusyOverlay(Node parent)
    {
        var overlay = parent.Add(new Node("preloader") { Size = parent.Size, BlocksInput = true });
        overlay.Add(new ImageNode("preloader_dim") { Size = parent.Size, Tint = Theme.Dim });
        var spinner = overlay.Add(new ImageNode("PreloaderImage", Picture.Asset("spinner", "ui/spinner.png"))
        {
            Size = new Vector2(96, 96),
            Position = new Vector2((parent.Size.X - 96) / 2, (parent.Size.Y - 96) / 2),
            Tint = Theme.Accent,
            PreserveAspect = true,
        });
        overlay.AddBehaviour(new Preloader { PreloaderImage = spinner });
        // Nothing to close while the game waits for the server; the keys stop here as the clicks do.
        overlay.AddBehaviour(new PopupKeys());
        return overlay;
    }

    private static Node BuildReconnectPopup(Node parent, ClientContext peers)
    {
        var popup = parent.Add(new Node("reconnect_popup") { Size = parent.Size, BlocksInput = true });
        popup.SetActive(false);
        popup.Add(new ImageNode("reconnect_dim") { Size = parent.Size, Tint = Theme.Dim });
        popup.Add(new ImageNode("reconnect_shadow")
        {
            Size = new Vector2(576, 316),
            Position = new Vector2((parent.Size.X - 576) / 2, (parent.Size.Y - 300) / 2 + 4),
            Tint = new Color4(0f, 0f, 0f, 0.45f),
            CornerRadius = 28,
        });
        var card = popup.Add(new ImageNode("reconnect_card")
        {
            Size = new Vector2(560, 300),
            Position = new Vector2((parent.Size.X - 560) / 2, (parent.Size.Y - 300) / 2),
            Tint = Theme.Panel,
            Outline = Theme.PanelEdge,
            CornerRadius = 22,
            BlocksInput = true,
        });
        card.Add(new TextNode("reconnect_title", "Connection lost")
        {
            Position = new Vector2(40, 30), Size = new Vector2(480, 44), FontSize = 34, Bold = true, Align = TextAlign.Center, Color = Theme.Accent,
        });
        card.Add(new ImageNode("reconnect_rule") { Position = new Vector2(240, 80), Size = new Vector2(80, 4), Tint = Theme.Accent, CornerRadius = 2 });
        card.Add(new TextNode("reconnect_message", "The game server cannot be reached. The client keeps trying; you can also try again now.")
        {
            Position = new Vector2(48, 92), Size = new Vector2(464, 90), FontSize = 22, Wrap = true, Align = TextAlign.Center, Color = Theme.Text,
        });
        var reconnect = card.Add(new ButtonNode("btn_Reconnect", "Reconnect", () => peers.EmailLogin.OnReconnectButtonClick())
        {
            Position = new Vector2(170, 206), Size = new Vector2(220, 60), Tint = Theme.Accent, CornerRadius = 14,
            LabelColor = Theme.Background, LabelSize = 26,
        });
        // No way past it but reconnecting: Enter reconnects, Esc closes nothing beneath it.
        popup.AddBehaviour(new PopupKeys { Default = reconnect });
        return popup;
    }

    private static void BuildNoticePanel(Node parent, ClientContext peers)
    {
        var toast = peers.Toast;
        var holder = parent.Add(new Node("notice") { Size = parent.Size });
        var panel = new Vector2(760, 68);
        // At the top of the window: there the screens keep their titles, not their buttons, so a
        // notice never hides the control the player is about to press (the forms' buttons, the
        // login choices and the match's controls all sit lower down).
        var at = new Vector2((parent.Size.X - panel.X) / 2, 12);
        // Background and text are siblings so each fades on its own alpha.
        toast.Toast_msg_iOS = holder.Add(new ImageNode("Toast_msg_iOS")
        {
            Position = at, Size = panel, Tint = Theme.Panel.WithAlpha(0.94f), Outline = Theme.Accent, CornerRadius = 18,
        });
        toast.txt_Toast_msg_iOS = holder.Add(new TextNode("txt_Toast_msg_iOS")
        {
            Position = at + new Vector2(24, 0), Size = panel - new Vector2(48, 0), FontSize = 24, Align = TextAlign.Center, Color = Theme.Text,
            // A long sentence (why a file cannot be read, say) takes a second line rather than running off the panel.
            Wrap = true,
        });
        toast.PreparePanel();
    }

    /// <summary>
    /// Gives every registry slot that no subsystem built an empty, hidden node, so the shell never
    /// meets a missing screen; the elements that the dispatcher writes get hidden stand-ins too.
    /// </summary>
    public static void FillMissingSlots(SceneLayers layers, ClientContext peers)
    {
        var ui = peers.Ui;
        foreach (var f in typeof(UiActivity).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType == typeof(Node) && f.GetValue(ui) == null)
            {
                var slot = layers.Screens.Add(new Node(f.Name) { Size = layers.Screens.Size });
                slot.SetActive(false);
                f.SetValue(ui, slot);
            }
        }

        var standIns = layers.Screens.Add(new Node("stand_ins"));
        standIns.SetActive(false);
        peers.Dashboard.txt_Online_Player_Count ??= standIns.Add(new TextNode("txt_Online_Player_Count"));
        peers.Password.txt_Reset ??= standIns.Add(new TextNode("txt_Reset"));
        peers.EmailLogin.forgot_Password_Panel ??= standIns.Add(new Node("forgot_Password_Panel"));
        peers.EmailLogin.OTP_Screen ??= standIns.Add(new Node("OTP_Screen"));
        peers.Play.waiting_for_opponent ??= standIns.Add(new Node("waiting_for_opponent"));
    }
}
