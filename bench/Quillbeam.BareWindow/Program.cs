using System.Numerics;
using Raylib_cs;

// A 1280x800 window, no multisampling, 60 frames a second, every frame drawn: an 8 x 9 board of
// 72 cells and a few lines of text. --screenshot PATH saves the first frame as PNG and quits.
string? screenshot = args.Length == 2 && args[0] == "--screenshot" ? args[1] : null;

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 800, "Bare window");
Raylib.SetTargetFPS(60);
var cell = new Vector2(72, 72);
var origin = new Vector2(64, 64);
var light = new Color(222, 184, 135, 255);
var dark = new Color(181, 136, 99, 255);
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(18, 24, 34, 255));
    for (var row = 0; row < 9; row++)
    {
        for (var column = 0; column < 8; column++)
        {
            var at = origin + new Vector2(column * cell.X, row * cell.Y);
            Raylib.DrawRectangleV(at, cell - Vector2.One * 2, (row + column) % 2 == 0 ? light : dark);
        }
    }
    Raylib.DrawText("Bare window", 720, 80, 40, Color.RayWhite);
    Raylib.DrawText("72 cells and some text, drawn every frame", 720, 140, 20, Color.LightGray);
    Raylib.DrawFPS(720, 180);
    if (screenshot != null)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, screenshot);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        break;
    }
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
