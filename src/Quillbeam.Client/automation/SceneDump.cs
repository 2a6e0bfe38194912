using System.Globalization;
using System.Text.Json.Nodes;
using Quillbeam.Client.Match;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Automation;

/// <summary>
/// The scene as the renderer reads it, as JSON: only shown nodes, with what a player would see of
/// each (text, picture, tint, place on the canvas) and, for board squares, what the square holds.
/// </summary>
public static class SceneDump
{
    public static JsonObject Of(Node node)
    {
        var o = new JsonObject
        {
            ["name"] = node.Name,
            ["kind"] = node.GetType().Name,
            ["shown"] = node.ActiveInHierarchy,
        };
        var p = node.WorldPosition;
        o["rect"] = new JsonArray(Round(p.X), Round(p.Y), Round(node.Size.X), Round(node.Size.Y));
        if (node.Tag != "Untagged") o["tag"] = node.Tag;
        if (node.Opacity < 1f) o["opacity"] = Round(node.Opacity);
        switch (node)
        {
            case ButtonNode b:
                o["text"] = b.Label;
                if (!b.Interactable) o["interactable"] = false;
                break;
            case TextNode t:
                o["text"] = t.Text;
                break;
            case InputNode f:
                o["text"] = f.Text;
                if (f.Focused) o["focused"] = true;
                break;
            case ToggleNode g:
                o["text"] = g.Label;
                o["on"] = g.IsOn;
                break;
        }
        if (node is ImageNode image)
        {
            if (image.Picture != null)
            {
                // Piece pictures share their names across designs; the source tells the designs apart.
                o["picture"] = image.Picture.Name;
                o["source"] = image.Picture.Source;
            }
            o["tint"] = Hex(image.Tint);
            if (image.Fill != FillMethod.None) o["fill"] = Round(image.FillAmount);
        }
        if (node.GetBehaviour<OnGeneralSelection>() is { } square)
        {
            o["m"] = square.m;
            o["n"] = square.n;
            o["type"] = square.general_type;
            if (square.is_move_posibility) o["move"] = true;
        }
        var children = new JsonArray();
        foreach (var c in node.Children)
        {
            if (c.ActiveSelf && !c.Destroyed) children.Add((JsonNode)Of(c)); // the node overload: the generic one may serialise by reflection
        }
        if (children.Count > 0) o["children"] = children;
        return o;
    }

    private static double Round(float v) => Math.Round(v, 2);

    private static string Hex(Color4 c) => string.Create(CultureInfo.InvariantCulture,
        $"#{Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}{Byte(c.A):X2}");

    private static int Byte(float v) => (int)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
