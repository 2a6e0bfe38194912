using Raylib_cs;
using Quillbeam.Client.Platform;

namespace Quillbeam.Desktop.Render;

/// <summary>Hands the files dropped onto the window since the last frame to the game, on the frame thread.</summary>
internal static class FileDrops
{
    public static void Poll(DroppedFiles drops)
    {
        if (!Raylib.IsFileDropped()) return;
        var dropped = Raylib.LoadDroppedFiles();
        var paths = new List<string>();
        unsafe
        {
            for (var i = 0; i < dropped.Count; i++)
            {
                var path = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)dropped.Paths[i]);
                if (!string.IsNullOrEmpty(path)) paths.Add(path);
            }
        }
        Raylib.UnloadDroppedFiles(dropped);
        foreach (var path in paths) drops.Drop(path);
    }
}
