using System.Reflection;
using Xunit.Sdk;

[assembly: Host.Tests.Character.StalePoolReset]

namespace Host.Tests.Character;

/// <summary>
/// After every test, forgets an object pool that was destroyed with its test's world: the pool stays the instance when
/// destroyed, and a later test whose scene has no pool would take it up and fail on it.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class StalePoolReset : BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest)
    {
        // The engine's == holds a destroyed object equal to null.
        if (PoolManager.Instance == null)
            PoolManager.Instance = null;
    }
}
