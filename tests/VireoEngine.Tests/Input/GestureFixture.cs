using System.Globalization;
using System.Numerics;

namespace VireoEngine.Tests.Gestures;

/// <summary>A world with a tap and a pan recogniser in its gesture manager, scripted fingers, and a log of their state changes.</summary>
public abstract class GestureFixture : IDisposable
{
    /// <summary>Frames of 10 ms on the virtual clock.</summary>
    protected const float Dt = 0.01f;

    protected readonly World World = new();
    protected readonly InputState Input;
    protected readonly GestureManager Manager;
    protected readonly TapRecognizer Tap = new() { tag = "Tap" };
    protected readonly PanRecognizer Pan = new() { tag = "Pan" };

    /// <summary>"Tag:State" per change, with the pan's delta on Began and Changed, e.g. "Pan:Began(10.4,0)".</summary>
    protected readonly List<string> Log = new();

    private readonly float _dpi = Screen.dpi;

    protected GestureFixture()
    {
        Screen.dpi = 96f;
        Input = InputState.Of(World);
        Manager = GestureManager.Of(World);
        Tap.StateChanged += Note;
        Pan.StateChanged += Note;
        Manager.Add(Tap);
        Manager.Add(Pan);
    }

    public void Dispose()
    {
        Screen.dpi = _dpi;
        World.Dispose();
    }

    protected static string F(float v) => MathF.Round(v, 2).ToString(CultureInfo.InvariantCulture);

    protected static string F(Vector2 v) => "(" + F(v.X) + "," + F(v.Y) + ")";

    private void Note(GestureRecognizer g)
    {
        string text = g.tag + ":" + g.state;
        if (g is PanRecognizer pan && g.state is GestureState.Began or GestureState.Changed)
            text += F(pan.deltaTranslation);
        Log.Add(text);
    }

    /// <summary>Steps 10 ms frames until the clock reaches <paramref name="seconds"/>.</summary>
    protected void RunTo(double seconds)
    {
        while (World.Clock.UnscaledTime < seconds - 1e-6)
            World.Step(Dt);
    }

    /// <summary>Finger 1 down at <paramref name="from"/> at time 0, then one move of <paramref name="step"/> every 10 ms for <paramref name="moves"/> frames.</summary>
    protected void Drag(Vector2 from, Vector2 step, int moves, int finger = 1, double start = Dt)
    {
        Input.TouchDown(finger, from, start);
        for (int i = 1; i <= moves; i++)
            Input.TouchMove(finger, from + step * i, start + i * Dt);
    }
}
