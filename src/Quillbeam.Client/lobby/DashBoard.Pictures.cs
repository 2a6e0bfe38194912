using Quillbeam.Client.Platform.Engine;

namespace Quillbeam.Client;

// Profile pictures: the loader shared by every screen that shows a player.
public sealed partial class DashBoard
{
    /// <summary>Downloads <paramref name="imageurl"/> in the background and shows it in <paramref name="img"/>.</summary>
    public void LoadImg(string imageurl, ImageNode img) => NotBuilt(nameof(LoadImg));
}
