/*
 * Drives the window with a real left click sent through the X server's test extension, not through
 * the fixture's pointer override, and records what Input reports over the next frames. The pointer
 * is first moved into the window and given frames to arrive; then press and release are sent with
 * no frame between them.
 */
using VireoEngine;
using VireoEngine.Raylib;
using static Window.Tests.XTest;

namespace Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class MouseClickTests
{
    private readonly WindowFixture _fx;

    public MouseClickTests(WindowFixture fixture)
    {
        _fx = fixture.Fresh();
    }

    [WindowFact]
    public void A_click_whose_press_and_release_reach_the_window_between_two_frames_is_seen_as_a_press_frame_then_a_release_frame()
    {
        string[] seen = _fx.Invoke(() =>
        {
            // With an override in place the window would not follow the X pointer.
            _fx.Window.PointerOverride = null;
            _fx.Window.RunFrame(1f / 60f);
            Assert.True(MouseButtonEdges.Installed, "the button listener is not in place");
            IntPtr display = XOpenDisplay(null);
            Assert.NotEqual(IntPtr.Zero, display);
            try
            {
                System.Numerics.Vector2 at = Raylib_cs.Raylib.GetWindowPosition();
                XTestFakeMotionEvent(display, -1, (int)at.X + 200, (int)at.Y + 200, 0);
                // XSync waits until the server has handled the request; the 0 keeps queued events.
                XSync(display, 0);
                _fx.Window.RunFrame(1f / 60f);
                _fx.Window.RunFrame(1f / 60f);
                // Both halves of the click reach the server, and the window's next poll, together.
                XTestFakeButtonEvent(display, 1, 1, 0);
                XTestFakeButtonEvent(display, 1, 0, 0);
                XSync(display, 0);
                var frames = new List<string>();
                // Six frames leave room for a repeated edge to show up as an extra entry.
                for (int i = 0; i < 6; i++)
                {
                    _fx.Window.RunFrame(1f / 60f);
                    if (Input.GetMouseButtonDown(0))
                        frames.Add("pressed");
                    if (Input.GetMouseButtonUp(0))
                        frames.Add("released");
                }
                // Leave the pointer below the window, where it presses nothing of later tests.
                XTestFakeMotionEvent(display, -1, 5, WindowFixture.Height + 40, 0);
                XSync(display, 0);
                return frames.ToArray();
            }
            finally
            {
                XCloseDisplay(display);
            }
        });
        Assert.Equal(["pressed", "released"], seen);
    }
}
