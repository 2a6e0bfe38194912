using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Match;

/// <summary>
/// The blast over a fight: plays its frames and removes its copy half a second after it first
/// runs. The removal is a scheduled call, so it happens even while the match screen is hidden.
/// </summary>
public sealed class BlastAnimationScript : Behaviour
{
    public const float Lifetime = 0.5f;

    private readonly Scheduler _scheduler;
    private readonly Picture[] _frames;
    private float _elapsed;

    public BlastAnimationScript(Scheduler scheduler, Picture[] frames)
    {
        _scheduler = scheduler;
        _frames = frames;
    }

    public override void Start()
    {
        _scheduler.After(Lifetime, Destroy);
        ShowFrame();
    }

    public override void Update(float deltaTime)
    {
        _elapsed += deltaTime;
        ShowFrame();
    }

    /// <summary>Its frames play for its whole short life.</summary>
    public override bool Animating => true;

    public void Destroy() => Node.Destroy();

    private void ShowFrame()
    {
        if (_frames.Length == 0 || Node is not ImageNode image) return;
        var index = Math.Min(_frames.Length - 1, (int)(_elapsed / Lifetime * _frames.Length));
        image.Picture = _frames[index];
    }

    public override Behaviour? CloneFor() => new BlastAnimationScript(_scheduler, _frames);
}
