/*
 * Lets a caller fix the time step that strands use on the current thread; disposing the scope puts
 * back the value before it, so scopes can nest.
 */
using VireoEngine;

namespace VonkHair;

// Stand-in until the strand's own fixed-step scope lands; removed then.
public partial class CCDIK
{
    [ThreadStatic] private static float? s_fixedStep;

    public static float StepDelta => s_fixedStep ?? Time.deltaTime;

    public static IDisposable FixedStep(float dt)
    {
        float? previous = s_fixedStep;
        s_fixedStep = dt;
        return new Scope(previous);
    }

    private sealed class Scope(float? previous) : IDisposable
    {
        public void Dispose() => s_fixedStep = previous;
    }
}
