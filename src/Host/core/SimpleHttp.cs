using System.Collections;
using VireoEngine;

public enum HTTP_TYPE
{
    GET = 0,
    POST = 1,
}

/// <summary>One request of <see cref="SimpleHttp"/>.</summary>
public sealed class HttpInfo
{
    public string url = "";
    public HTTP_TYPE type;

    /// <summary>Sent as the request's header lines.</summary>
    public Dictionary<string, string>? formData;

    /// <summary>Sent as the request body.</summary>
    public byte[]? byteData;

    /// <summary>Seconds of frame time before the callback is called with nothing.</summary>
    public float timeOut = 10f;

    /// <summary>Receives the finished request, or null after the time-out.</summary>
    public Action<UrlRequest?>? callbackDel;
}

/// <summary>
/// A one-shot HTTP helper: each request has its own persistent scene object, which calls back once (with
/// the finished request, or with nothing after the time-out) and then destroys itself.
/// </summary>
public sealed class SimpleHttp : Behaviour
{
    private HttpInfo? m_info;
    private UrlRequest? m_www;
    private float m_during;

    public static SimpleHttp newInstance
    {
        get
        {
            var go = new GameObject();
            SimpleHttp http = go.AddComponent<SimpleHttp>();
            KeepAcrossSceneLoads(go);
            return http;
        }
    }

    public static void HttpPost(string url, Dictionary<string, string>? formData, byte[]? byteData, Action<UrlRequest?>? callback, float timeOut)
    {
        newInstance.StartHttp(new HttpInfo { url = url, type = HTTP_TYPE.POST, formData = formData, byteData = byteData, callbackDel = callback, timeOut = timeOut });
    }

    public static void HttpGet(string url, Dictionary<string, string>? formData, byte[]? byteData, Action<UrlRequest?>? callback, float timeOut)
    {
        newInstance.StartHttp(new HttpInfo { url = url, type = HTTP_TYPE.GET, formData = formData, byteData = byteData, callbackDel = callback, timeOut = timeOut });
    }

    public void StartHttp(HttpInfo? info)
    {
        if (info is null)
            return;
        StartRoutine(info.type == HTTP_TYPE.GET ? HttpGetRoutine(info) : HttpPostRoutine(info));
    }

    private IEnumerator HttpPostRoutine(HttpInfo info)
    {
        m_info = info;
        m_www = NewRequest(info, UrlRequest.MethodPost);
        m_www.uploadData = info.byteData ?? [];
        yield return Await(m_www);
    }

    // The GET sends its request and completes like the POST, so its caller is always answered.
    private IEnumerator HttpGetRoutine(HttpInfo info)
    {
        m_info = info;
        m_www = NewRequest(info, UrlRequest.MethodGet);
        if (info.byteData is { Length: > 0 })
            m_www.uploadData = info.byteData;
        yield return Await(m_www);
    }

    private IEnumerator Await(UrlRequest request)
    {
        request.SendWebRequest();
        while (!request.isDone)
            yield return null;
        // A time-out has answered already and disposed the request.
        if (m_www is not null)
            Complete();
    }

    private static UrlRequest NewRequest(HttpInfo info, string method)
    {
        var request = new UrlRequest(info.url ?? "", method) { downloadHandler = new DownloadHandlerBuffer() };
        foreach ((string name, string value) in info.formData ?? [])
        {
            if (!string.IsNullOrEmpty(name))
                request.SetRequestHeader(name, value ?? "");
        }
        return request;
    }

    private void Complete()
    {
        try
        {
            if (m_info?.callbackDel is { } callback)
            {
                callback(m_www);
                m_info.callbackDel = null;
            }
            m_info = null;
            m_www?.Dispose();
            m_www = null;
        }
        catch (Exception ex)
        {
            string text = "http complete callback got exception " + ex.Message + "\n" + ex.StackTrace;
            Logger.LogError(text);
            Logger.Log(text);
        }
        finally
        {
            DestroyImmediate(gameObject);
        }
    }

    protected override void Update()
    {
        if (m_info is null || m_www is null)
            return;
        m_during += Time.deltaTime;
        if (m_during < m_info.timeOut)
            return;
        try
        {
            m_www.Dispose();
            m_www = null;
            if (m_info.callbackDel is { } callback)
            {
                callback(null);
                m_info.callbackDel = null;
                m_info = null;
            }
        }
        catch (Exception ex)
        {
            Logger.LogError("http timeout callback got exception " + ex.Message + "\n" + ex.StackTrace);
        }
        finally
        {
            DestroyImmediate(gameObject);
        }
    }

    protected override void OnDestroy()
    {
        m_www?.Dispose();
        m_www = null;
    }
}
