using System.Numerics;
using VireoEngine;

namespace Player;

/// <summary>Turns its object steadily, so a running window shows that frames advance.</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 30f;

    protected override void Update() => transform.Rotate(new Vector3(0f, 0f, degreesPerSecond * Time.deltaTime));
}
