using System.Runtime.CompilerServices;

namespace VireoEngine;

/// <summary>What the app may ask the person for.</summary>
public enum UserAuthorization
{
    /// <summary>Use of the camera.</summary>
    WebCam = 1,
}

/// <summary>
/// The person's answers to the app's requests for the camera, in one world. The platform registers who asks
/// (the simulated device shows its prompt); with nobody registered the request is granted, as on a desktop.
/// A grant holds for the run; after a refusal the next request asks again.
/// </summary>
public sealed class UserAuthorizations
{
    private static readonly ConditionalWeakTable<World, UserAuthorizations> s_answers = new();

    private readonly HashSet<UserAuthorization> _granted = new();
    private readonly Dictionary<UserAuthorization, Question> _pending = new();

    /// <summary>Shows the question for a mode and calls the answer once, on the main thread, true when the person allowed it.</summary>
    public delegate void Asker(UserAuthorization mode, Action<bool> answer);

    /// <summary>The permissions of the world.</summary>
    public static UserAuthorizations Of(World world) =>
        s_answers.GetValue(world ?? throw new ArgumentNullException(nameof(world)), static _ => new UserAuthorizations());

    /// <summary>Who asks the person from now on; null grants every request.</summary>
    public Asker? Ask { get; set; }

    /// <summary>True when the user granted the permission.</summary>
    public bool Has(UserAuthorization mode) => _granted.Contains(mode);

    /// <summary>Asks for a mode; the operation is done once the person answered. A request while one is open waits for the same answer.</summary>
    public AsyncOperation Request(UserAuthorization mode)
    {
        if (_granted.Contains(mode))
            return Question.Answered;
        if (_pending.TryGetValue(mode, out Question? open))
            return open;
        var request = new Question();
        _pending[mode] = request;
        void Answer(bool allowed)
        {
            if (request.IsDone)
                return;
            request.Finish();
            _pending.Remove(mode);
            if (allowed)
                _granted.Add(mode);
            else
                _granted.Remove(mode);
        }
        if (Ask is not { } ask)
        {
            Answer(true);
            return request;
        }
        try
        {
            ask(mode, Answer);
        }
        catch (Exception ex)
        {
            EngineLog.Warning("UserAuthorization: asking for " + mode + " failed, refused: " + ex.Message);
            Answer(false);
        }
        return request;
    }

    private sealed class Question : AsyncOperation
    {
        public static readonly Question Answered = Done();

        private bool _done;

        public override bool IsDone => _done;

        public override float progress => _done ? 1f : 0f;

        public void Finish() => _done = true;

        private static Question Done()
        {
            var r = new Question();
            r.Finish();
            return r;
        }
    }
}

public static partial class Application
{
    /// <summary>Asks the person for a mode (the camera); wait on the operation, then read <see cref="HasUserAuthorization"/>.</summary>
    public static AsyncOperation RequestUserAuthorization(UserAuthorization mode) => UserAuthorizations.Of(World.Current).Request(mode);

    /// <summary>True once the person granted the mode.</summary>
    public static bool HasUserAuthorization(UserAuthorization mode) => UserAuthorizations.Of(World.Current).Has(mode);
}
