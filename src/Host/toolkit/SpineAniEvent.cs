using System.Reflection;
using VireoEngine;

/// <summary>
/// Binds the first scene-set listener of each of three events to the start, complete and end notifications of a skeletal
/// animation state, acting only for the animation named <see cref="animationName"/>.
/// </summary>
public class SpineAniEvent : Behaviour
{
    private const BindingFlags AnyMethod = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    public SkeletonAnimation? skeletonAnimation;
    public string eventName = "";
    public string? animationName;
    public VireoEvent? onStart;
    public VireoEvent? onComplete;
    public VireoEvent? onEnd;

    private AnimationState? _state;
    private TrackEntryDelegate? _start;
    private TrackEntryDelegate? _complete;
    private TrackEntryDelegate? _end;

    protected override void Start()
    {
        AnimationState? state = skeletonAnimation?.AnimationState;
        if (state is null)
            return;
        _state = state;
        _start = Bind(onStart, "OnStart animationName ");
        if (_start is not null)
            state.Start += _start;
        _complete = Bind(onComplete, "Complete animationName ");
        if (_complete is not null)
            state.Complete += _complete;
        _end = Bind(onEnd, "End animationName ");
        if (_end is not null)
            state.End += _end;
    }

    // The animation state may outlive this component; a destroyed binding must not keep calling its listeners.
    protected override void OnDestroy()
    {
        if (_state is null)
            return;
        if (_start is not null)
            _state.Start -= _start;
        if (_complete is not null)
            _state.Complete -= _complete;
        if (_end is not null)
            _state.End -= _end;
        _state = null;
    }

    /// <summary>Clears track 0 at once and puts the skeleton back in its set-up pose.</summary>
    public void Test()
    {
        skeletonAnimation!.AnimationState!.SetEmptyAnimation(0, 0f);
        skeletonAnimation.skeleton!.SetToSetupPose();
    }

    /// <summary>A callable for the event's first scene-set listener, with no arguments; null (logged "nul delegate") when there is none.</summary>
    public static Action? GetVireoEventDelegate(VireoEvent vireoEvent)
    {
        if (vireoEvent?.persistentCalls is not { Count: > 0 } calls)
        {
            Logger.LogError("nul delegate");
            return null;
        }
        PersistentCall first = calls[0];
        object? target = first.target;
        MethodInfo? method = target is null ? null : GetValidMethodInfo(target.GetType(), first.methodName, Type.EmptyTypes);
        if (method is null)
        {
            Logger.LogError("nul delegate");
            return null;
        }
        object? self = method.IsStatic ? null : target;
        return () => method.Invoke(self, null);
    }

    /// <summary>
    /// The method of that name with exactly those parameter types on <paramref name="objectType"/> or its nearest base class that has one,
    /// public or not, instance or static, whose parameters match the given types in being primitive or not.
    /// </summary>
    public static MethodInfo? GetValidMethodInfo(Type objectType, string functionName, Type[] argumentTypes)
    {
        for (Type? type = objectType; type is not null && type != typeof(object); type = type.BaseType)
        {
            MethodInfo? method = type.GetMethod(functionName, AnyMethod, null, argumentTypes, null);
            if (method is not null && KindsMatch(method.GetParameters(), argumentTypes))
                return method;
        }
        return null;
    }

    private static bool KindsMatch(ParameterInfo[] parameters, Type[] argumentTypes)
    {
        if (parameters.Length != argumentTypes.Length)
            return false;
        for (int i = 0; i < parameters.Length; i++)
        {
            if (parameters[i].ParameterType.IsPrimitive != argumentTypes[i].IsPrimitive)
                return false;
        }
        return true;
    }

    private TrackEntryDelegate? Bind(VireoEvent? vireoEvent, string label)
    {
        if (vireoEvent is null || GetVireoEventDelegate(vireoEvent) is not { } callable)
            return null;
        return entry =>
        {
            string name = entry.Animation.Name;
            Logger.Log(label + name);
            if (name == animationName)
                callable();
        };
    }
}
