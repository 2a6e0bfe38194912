namespace Quillbeam.SceneEngine;

/// <summary>Alpha fades of nodes (their <see cref="Node.Opacity"/>), stepped on the frame loop in scaled time.</summary>
public sealed class Tweener
{
    private sealed class Fade
    {
        public required Node Target;
        public float From, To, Duration, Elapsed;
        public Action? OnComplete;
    }

    private readonly List<Fade> _fades = new();

    public int Running => _fades.Count;

    /// <summary>Fades <paramref name="node"/> from its current opacity to <paramref name="to"/>; a new fade replaces a running one.</summary>
    public void FadeTo(Node node, float to, float seconds, Action? onComplete = null)
    {
        _fades.RemoveAll(f => f.Target == node);
        if (seconds <= 0)
        {
            node.Opacity = to;
            onComplete?.Invoke();
            return;
        }
        _fades.Add(new Fade { Target = node, From = node.Opacity, To = to, Duration = seconds, OnComplete = onComplete });
    }

    public void Kill(Node node) => _fades.RemoveAll(f => f.Target == node);

    public void Update(float dt)
    {
        if (_fades.Count == 0) return;
        foreach (var f in _fades.ToArray())
        {
            f.Elapsed += dt;
            var k = Math.Clamp(f.Elapsed / f.Duration, 0f, 1f);
            f.Target.Opacity = f.From + (f.To - f.From) * k;
            if (k >= 1f)
            {
                _fades.Remove(f);
                f.OnComplete?.Invoke();
            }
        }
    }
}
