using Quillbeam.Client.Platform.Engine;

namespace Quillbeam.Client;

/// <summary>The record of one board cell: its square, its piece type and whether it is a destination.</summary>
public sealed class OnGeneralSelection : Behaviour
{
    public int m;
    public int n;
    public string general_type = "";
    public bool is_move_posibility;

    /// <summary>The cell's tap handler.</summary>
    public void OnSelected()
    {
    }

    public override Behaviour? CloneFor() => new OnGeneralSelection { m = m, n = n, general_type = general_type, is_move_posibility = is_move_posibility };
}
