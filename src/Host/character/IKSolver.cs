namespace VonkHair;

/// <summary>The base of the namespace's solvers; the hair strand keeps its own solver.</summary>
public abstract class IKSolver
{
}
