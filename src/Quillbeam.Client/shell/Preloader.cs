using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Shell;

/// <summary>The busy overlay's spinner: turns <see cref="PreloaderImage"/> clockwise while the overlay is shown.</summary>
public sealed class Preloader : Behaviour
{
    public Node PreloaderImage = null!;

    /// <summary>Degrees per second.</summary>
    public float speed = 200f;

    public override bool Animating => true;

    public override void Update(float deltaTime)
    {
        // Positive z is counter-clockwise as seen, so a clockwise turn subtracts.
        var a = PreloaderImage.EulerAngles;
        PreloaderImage.EulerAngles = a with { Z = (a.Z - speed * deltaTime) % 360f };
    }
}
