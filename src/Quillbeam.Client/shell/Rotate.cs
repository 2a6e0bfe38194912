using System.Numerics;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Shell;

/// <summary>A decoration that turns its node about the vertical axis at 100 degrees per second.</summary>
public sealed class Rotate : Behaviour
{
    public Vector3 angle;

    public override void Start() => angle = Node.EulerAngles;

    public override void Update(float deltaTime)
    {
        angle.Y += 100f * deltaTime;
        Node.EulerAngles = angle;
    }

    public override bool Animating => true;

    public override Behaviour? CloneFor() => new Rotate();
}
