/// <summary>Base of the plain (non-component) singletons.</summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    protected static T? m_instance;

    public static T Instance
    {
        get
        {
            if (m_instance is null)
            {
                m_instance = new T();
                m_instance.Init();
            }
            return m_instance;
        }
    }

    /// <summary>Forgets the instance without disposing it; the next <see cref="Instance"/> makes a fresh one.</summary>
    public static void Release()
    {
        if (m_instance is not null)
            m_instance = null;
    }

    public virtual void Init()
    {
    }

    public abstract void Dispose();
}
