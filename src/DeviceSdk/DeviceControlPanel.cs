namespace DeviceSdk;

/// <summary>One Java call the host made: class, method, JNI signature and the arguments as text; time in Unix milliseconds.</summary>
public sealed record JavaCallRecord(long Time, string ClassName, string Method, string Signature, string Arguments);

/// <summary>One message the stand-in sent to a scene object; time in Unix milliseconds.</summary>
public sealed record MessageRecord(long Time, string ObjectName, string Method, string Payload);

/// <summary>One analytics event as written to the analytics log; time in Unix milliseconds.</summary>
public sealed record AnalyticsRecord(long Time, string Name, IReadOnlyDictionary<string, string> Params);

/// <summary>One non-fatal error record; time in Unix milliseconds, and the thread that recorded it.</summary>
public sealed record CrashRecord(long Time, string Name, string Message, string StackTrace, int ThreadId);

/// <summary>
/// The control panel's model: the device settings and the traces of what happened. The records may grow from any
/// thread (crash records do); readers get snapshots. <see cref="Version"/> changes on every change, for views that poll.
/// </summary>
public sealed class DeviceControlPanel
{
    private readonly object _lock = new();
    private readonly List<JavaCallRecord> _calls = new();
    private readonly List<MessageRecord> _messages = new();
    private readonly List<AnalyticsRecord> _analytics = new();
    private readonly List<CrashRecord> _crashes = new();
    private DeviceSettings _settings;
    private int _version;

    public DeviceControlPanel(DeviceSettings settings)
    {
        _settings = settings;
    }

    public DeviceSettings Settings
    {
        get
        {
            lock (_lock)
                return _settings;
        }
    }

    /// <summary>The folder of the stand-in's files (its state file "state.json" and its logs); null when not known.</summary>
    public string? StateFolder { get; init; }

    public int Version => Volatile.Read(ref _version);

    /// <summary>Raised after every change, on the thread that made it.</summary>
    public event Action? Changed;

    /// <summary>Raised after <see cref="Apply"/> with the new settings, before <see cref="Changed"/>.</summary>
    internal event Action<DeviceSettings>? SettingsApplied;

    public IReadOnlyList<JavaCallRecord> JavaCalls => Snapshot(_calls);
    public IReadOnlyList<MessageRecord> Messages => Snapshot(_messages);
    public IReadOnlyList<AnalyticsRecord> AnalyticsEvents => Snapshot(_analytics);
    public IReadOnlyList<CrashRecord> CrashRecords => Snapshot(_crashes);

    /// <summary>Makes <paramref name="settings"/> the device's settings: saved to the state file, reachability applied. Use it with <c>Settings with { ... }</c>.</summary>
    public void Apply(DeviceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        lock (_lock)
            _settings = settings;
        SettingsApplied?.Invoke(settings);
        RaiseChanged();
    }

    /// <summary>Changes the settings with <paramref name="change"/> under the panel's lock, so concurrent edits are not lost.</summary>
    public DeviceSettings Update(Func<DeviceSettings, DeviceSettings> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        DeviceSettings next;
        lock (_lock)
            _settings = next = change(_settings);
        SettingsApplied?.Invoke(next);
        RaiseChanged();
        return next;
    }

    /// <summary>
    /// Puts the settings the panel steps through (network, ad fill, next ad, permission policy) back to their defaults;
    /// they are kept in the state file, so they would otherwise stay from one start to the next.
    /// </summary>
    public DeviceSettings ResetControls()
    {
        var defaults = new DeviceSettings();
        return Update(s => s with
        {
            Reachability = defaults.Reachability,
            BannerFill = defaults.BannerFill,
            InterstitialFill = defaults.InterstitialFill,
            CrossPromotionFill = defaults.CrossPromotionFill,
            RewardedFill = defaults.RewardedFill,
            NextAd = defaults.NextAd,
            PermissionPolicy = defaults.PermissionPolicy,
        });
    }

    internal void Add(JavaCallRecord record) => Add(_calls, record);
    internal void Add(MessageRecord record) => Add(_messages, record);
    internal void Add(AnalyticsRecord record) => Add(_analytics, record);
    internal void Add(CrashRecord record) => Add(_crashes, record);

    private void Add<T>(List<T> list, T record)
    {
        lock (_lock)
            list.Add(record);
        RaiseChanged();
    }

    private IReadOnlyList<T> Snapshot<T>(List<T> list)
    {
        lock (_lock)
            return list.ToArray();
    }

    private void RaiseChanged()
    {
        Interlocked.Increment(ref _version);
        Changed?.Invoke();
    }
}
