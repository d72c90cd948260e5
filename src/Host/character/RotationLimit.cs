using System.Numerics;
using VireoEngine;

namespace VonkHair;

/// <summary>Keeps a bone's local rotation inside a range measured from a default local rotation.</summary>
public abstract class RotationLimit : Behaviour
{
    public Vector3 axis = Vector3.UnitZ;

    public bool Apply() => false;
}
