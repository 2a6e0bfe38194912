/*
 * Polls Raylib for the pointer, wheel, typed text, editing keys and paste shortcut, and gathers
 * them into one InputFrame. Read clears and refills the same instance on each call, so a caller
 * that keeps the result sees it change at the next Read.
 */
using Quillbeam.Client.Platform.Engine;
using Raylib_cs;

namespace Quillbeam.Client.Platform.Render;

/// <summary>Fills one <see cref="InputFrame"/> per frame from Raylib's mouse and keyboard, in logical coordinates.</summary>
public sealed class RaylibInputReader
{
    /// <summary>
    /// Read walks this table in order, so keys hit in the same frame are reported in table order,
    /// not press order.
    /// </summary>
    private static readonly (KeyboardKey Key, EditKey Edit, bool Repeats)[] EditKeys =
    {
        (KeyboardKey.Backspace, EditKey.Backspace, true),
        (KeyboardKey.Delete, EditKey.Delete, true),
        (KeyboardKey.Left, EditKey.Left, true),
        (KeyboardKey.Right, EditKey.Right, true),
        (KeyboardKey.Home, EditKey.Home, false),
        (KeyboardKey.End, EditKey.End, false),
        (KeyboardKey.Tab, EditKey.Tab, false),
        (KeyboardKey.Enter, EditKey.Enter, false),
        (KeyboardKey.KpEnter, EditKey.Enter, false),
        (KeyboardKey.Escape, EditKey.Escape, false),
    };

    private readonly InputFrame _frame = new();

    public InputFrame Read(CanvasTransform transform)
    {
        _frame.Clear();
        _frame.Pointer = transform.ToLogical(Raylib.GetMousePosition());
        _frame.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        _frame.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        _frame.Wheel = Raylib.GetMouseWheelMove();

        // Raylib queues typed characters and returns 0 once the queue is empty; looping keeps them
        // all when several arrive in one frame.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // ConvertFromUtf32 throws on surrogates and on values above 0x10FFFF, so those are
            // dropped; 0x1F600 becomes a two-char string.
            if (c is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) _frame.Typed.Add(char.ConvertFromUtf32(c));
        }
        foreach (var (key, edit, repeats) in EditKeys)
        {
            if (Raylib.IsKeyPressed(key) || (repeats && Raylib.IsKeyPressedRepeat(key))) _frame.Keys.Add(edit);
        }

        // On macOS either Command key works as well as Control.
        var command = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || (OperatingSystem.IsMacOS() && (Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper)));
        if (command && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            var text = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(text)) _frame.Paste = text;
        }
        return _frame;
    }
}
