using System.Diagnostics;
using VireoEngine.Raylib;

namespace Window.Tests;

/// <summary>
/// The display check against an Xvfb of the test's own, which has no other client: each time its last client leaves
/// it resets and refuses connections for a moment, as the shared display did before a window opened.
/// </summary>
public sealed class DisplayCheckTests : IDisposable
{
    private const int Rounds = 20;

    private readonly Process _xvfb;
    private readonly string _display;

    public DisplayCheckTests()
    {
        _xvfb = DisplayProvider.StartXvfb(out _display);
    }

    public void Dispose() => DisplayProvider.Release(_xvfb);

    [XvfbFact]
    public void A_display_answers_again_right_after_its_last_client_left()
    {
        for (int i = 0; i < Rounds; i++)
        {
            using DisplayConnection? connection = DisplayCheck.Connect(_display);
            Assert.True(connection is not null, $"round {i}: {_display} was taken for gone while it reset");
        }
    }

    [XvfbFact]
    public void A_connection_made_beside_a_held_one_is_not_refused_when_another_client_leaves()
    {
        using DisplayConnection? held = DisplayCheck.Connect(_display);
        Assert.NotNull(held);
        for (int i = 0; i < Rounds; i++)
        {
            IntPtr other = XTest.XOpenDisplay(_display);
            Assert.NotEqual(IntPtr.Zero, other);
            _ = XTest.XCloseDisplay(other);
            // Once, with no second try, as GLFW connects when raylib opens its window.
            IntPtr next = XTest.XOpenDisplay(_display);
            Assert.True(next != IntPtr.Zero, $"round {i}: {_display} refused a connection after another client left");
            _ = XTest.XCloseDisplay(next);
        }
    }
}

/// <summary>A test that starts an Xvfb of its own: skipped where none is installed, and failing in CI.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!DisplayProvider.CanStartXvfb && !DisplayProvider.IsCi)
            Skip = "Xvfb is not installed: tests of an own display are skipped outside CI";
    }
}
