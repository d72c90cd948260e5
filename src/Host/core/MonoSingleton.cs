using VireoEngine;

/// <summary>
/// Base of the scene-component managers: one instance per concrete type, made on first use
/// under the persistent object "Boot".
/// </summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>
{
    protected static T? mInstance;

    public static T Instance
    {
        get
        {
            // The engine's == treats a destroyed instance as gone, so a later use builds a new one.
            if (mInstance == null)
            {
                mInstance = GameObject.FindFirstOfType<T>();
                if (mInstance == null)
                {
                    var go = new GameObject(typeof(T).Name);
                    mInstance = go.AddComponent<T>();
                    GameObject? boot = GameObject.Find("Boot");
                    if (boot == null)
                    {
                        boot = new GameObject("Boot");
                        KeepAcrossSceneLoads(boot);
                    }
                    go.transform.SetParent(boot!.transform, false);
                }
            }
            return mInstance!;
        }
    }

    public virtual void Init()
    {
    }

    public virtual void Dispose()
    {
    }

    public void Startup()
    {
    }

    public void DestroySelf()
    {
        Dispose();
        mInstance = null;
        Destroy(gameObject);
    }

    // Every woken copy persists and runs Init; only the first becomes the instance.
    protected sealed override void Awake()
    {
        if (mInstance == null)
            mInstance = (T)this;
        KeepAcrossSceneLoads(gameObject);
        Init();
    }
}
