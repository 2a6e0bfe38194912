using System.Globalization;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Match;

/// <summary>
/// Counts the seconds since the waiting panel was last shown, on its text: a wait that starts again
/// (the panel hidden and shown) counts from zero.
/// </summary>
public sealed class WaitingCounter(TextNode text) : Behaviour
{
    private float _seconds;
    private int _shown = -1;

    public float Seconds => _seconds;

    /// <summary>The count changes by itself while the panel shows.</summary>
    public override bool Animating => true;

    public override void Shown(Engine engine)
    {
        _seconds = 0f;
        _shown = -1;
    }

    public override void Update(float deltaTime)
    {
        _seconds += deltaTime;
        var whole = (int)_seconds;
        if (whole == _shown) return;
        _shown = whole;
        text.Text = Format(whole);
    }

    public static string Format(int seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"Waiting {seconds / 60}:{seconds % 60:00}");
}
