using Raylib_cs;
using Quillbeam.SceneEngine;

namespace Quillbeam.Desktop.Render;

/// <summary>Fills one <see cref="InputFrame"/> per frame from Raylib's mouse and keyboard, in logical coordinates.</summary>
public sealed class RaylibInputReader
{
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

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) _frame.Typed.Add(char.ConvertFromUtf32(c));
        }
        // Key presses come from Raylib's queue, which keeps a key pressed and released within one
        // frame (a quick tap, or a key sent by another program); held keys repeat.
        var pasteAsked = false;
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var pressed = (KeyboardKey)k;
            if (pressed == KeyboardKey.V) pasteAsked = true;
            foreach (var (key, edit, _) in EditKeys)
            {
                if (key == pressed) _frame.Keys.Add(edit);
            }
        }
        foreach (var (key, edit, repeats) in EditKeys)
        {
            if (repeats && Raylib.IsKeyPressedRepeat(key)) _frame.Keys.Add(edit);
        }

        var command = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || (OperatingSystem.IsMacOS() && (Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper)));
        if (command && pasteAsked)
        {
            var text = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(text)) _frame.Paste = text;
        }
        return _frame;
    }
}
