using System.Globalization;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Match;

/// <summary>
/// Counts the seconds since the waiting panel was last shown, on its text: a wait that starts again
/// (the panel hidden and shown) counts from zero.
/// </summary>
public sealed class WaitingCounter : Behaviour
{
    private readonly FrameClock _clock;
    private readonly TextNode _text;
    private long _lastFrame = -2;
    private float _seconds;
    private int _shown = -1;

    public WaitingCounter(FrameClock clock, TextNode text)
    {
        _clock = clock;
        _text = text;
    }

    public float Seconds => _seconds;

    public override void Update(float deltaTime)
    {
        // Not stepped last frame: the panel was hidden, so this is a new wait.
        var frame = _clock.FrameCount;
        _seconds = frame == _lastFrame + 1 ? _seconds + deltaTime : 0f;
        _lastFrame = frame;
        var whole = (int)_seconds;
        if (whole == _shown) return;
        _shown = whole;
        _text.Text = Format(whole);
    }

    public static string Format(int seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"Waiting {seconds / 60}:{seconds % 60:00}");
}
