using System.Globalization;
using System.Numerics;
using Quillbeam.Desktop.Render;

namespace Quillbeam.EndToEnd.Tests.Driving;

/// <summary>
/// Input from outside the process, through the X server (xdotool's XTEST events): the pointer
/// moves over the window and the button and keys go down and up, as a person's would.
/// </summary>
public sealed class WindowSystemInput
{
    private readonly string _window;

    private WindowSystemInput(string window) => _window = window;

    /// <summary>The client's window, found by its process id; null when it did not appear in time.</summary>
    public static WindowSystemInput? Find(DrivenClient client, TimeSpan timeout)
    {
        string? id = null;
        ChildProcess.WaitUntil(() =>
        {
            id = ChildProcess.Run("xdotool", "search", "--onlyvisible", "--pid", client.Pid.ToString(CultureInfo.InvariantCulture), "--name", "^Quillbeam$")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            return id != null;
        }, timeout);
        if (id == null) return null;
        ChildProcess.Run("xdotool", "windowraise", id);
        return new WindowSystemInput(id);
    }

    private CanvasTransform Transform()
    {
        // "WINDOW=..., X=..., Y=..., WIDTH=..., HEIGHT=..." with --shell
        var values = ChildProcess.Run("xdotool", "getwindowgeometry", "--shell", _window)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2))
            .Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => float.Parse(p[1], CultureInfo.InvariantCulture));
        return CanvasTransform.For(values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>
    /// Clicks the middle of a node as the player sees it, with xdotool's plain click: the pointer
    /// moves there and the button goes down and up at once, with no pause between (as a touchpad tap).
    /// </summary>
    public void Click(SceneNode node)
    {
        var (x, y, w, h) = node.Rect;
        var at = Transform().ToScreen(new Vector2(x + w / 2, y + h / 2));
        ChildProcess.Run("xdotool", "mousemove", "--window", _window, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture),
            "click", "1");
    }

    /// <summary>Types text on the keyboard of the X server, into whatever has the focus (the window under the pointer).</summary>
    public void Type(string text)
    {
        ChildProcess.Run("xdotool", "type", "--delay", "60", text);
        Thread.Sleep(150);
    }

    /// <summary>Presses one key by its X name (BackSpace, Return, Tab).</summary>
    public void Key(string name)
    {
        ChildProcess.Run("xdotool", "key", "--delay", "80", name);
        Thread.Sleep(150);
    }
}
