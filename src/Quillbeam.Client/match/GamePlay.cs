using Quillbeam.Client.Platform.Engine;

namespace Quillbeam.Client;

/// <summary>The board of the match screen: 72 cells on an 8 x 9 grid and the phase flags of a game.</summary>
public sealed class GamePlay : Controller
{
    public static GamePlay instance = null!;

    public ButtonNode[,] array = new ButtonNode[8, 9];
    public string[,] general_position_array = new string[8, 9];
    public ButtonNode? last_Selected_General;
    public Node cell_parent = null!;
    public bool is_Deployed;
    public bool is_playing;
    public List<ButtonNode> move_Posibility_Array = new();
    public Picture[] general_Image_Array = Array.Empty<Picture>();
    public Picture[] general_Piece_Image_Array = Array.Empty<Picture>();

    public GamePlay(ClientContext context) : base(context)
    {
        instance = this;
    }

    public void load() => NotBuilt(nameof(load));
    public void MovementPosiblity(int m, int n) => NotBuilt(nameof(MovementPosiblity));
    public void ResetAllPosibility() => NotBuilt(nameof(ResetAllPosibility));
    public void OnDestroyAllToops() => NotBuilt(nameof(OnDestroyAllToops));
    public void FindGeneralImage(ButtonNode cell) => NotBuilt(nameof(FindGeneralImage));
    public void RefreshPositionArray() => NotBuilt(nameof(RefreshPositionArray));
}
