using VireoEngine;

/// <summary>Names the object an app-wide component lives on.</summary>
public interface IAppWideObject
{
    static abstract string AppObjectName { get; }
}

/// <summary>
/// An app-wide component that receives Java messages: made on first use of <see cref="Instance"/> under its
/// bracketed object name, kept across scene loads; a later copy destroys its object when it wakes.
/// </summary>
public abstract class AppWideBehaviour<T> : Behaviour where T : AppWideBehaviour<T>, IAppWideObject
{
    private static T? m_instance;

    public static T Instance
    {
        get
        {
            if (m_instance == null)
                new GameObject(T.AppObjectName).AddComponent<T>();
            return m_instance!;
        }
    }

    /// <summary>Whether a copy placed by the content on another object takes the bracketed name.</summary>
    protected virtual bool TakesObjectName => true;

    protected sealed override void Awake()
    {
        if (m_instance != null && m_instance != this)
        {
            Destroy(gameObject);
            return;
        }
        if (TakesObjectName)
            gameObject.name = T.AppObjectName;
        m_instance = (T)this;
        KeepAcrossSceneLoads(gameObject);
        Woke();
    }

    /// <summary>The instance's own start-up, once it is the one instance.</summary>
    protected virtual void Woke()
    {
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_instance, this))
            m_instance = null;
    }
}
