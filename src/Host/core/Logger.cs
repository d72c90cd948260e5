using System.Diagnostics;
using System.Globalization;
using System.Text;
using VireoEngine;

/// <summary>
/// The host's log entry points: info lines carry the local date and time, error lines do not.
/// Text is formatted only when arguments are given, so braces in a plain message are safe.
/// </summary>
public static class Logger
{
    internal static readonly List<string> m_errorList = new();
    internal static volatile bool m_canTakeError = true;
    internal static bool m_isInit;
    internal static int counter;
    private static readonly StringBuilder sb = new();
    private static readonly HttpClient m_webClient = new();

    // The device's own culture: the platform services switch the threads' culture to "en" at start,
    // which would otherwise change the form of the date from one line to the next.
    private static readonly CultureInfo s_deviceCulture = CultureInfo.InstalledUICulture;

    /// <summary>Sends one error-report body (url, body); replaceable so the upload can be driven without a network.</summary>
    public static int useTime => 0;

    public static string useMemory => (GC.GetTotalMemory(false) / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " mb";

    public static void Watch()
    {
    }

    public static void Log(string text, params object?[]? args)
    {
        EngineLog.Info(DateTime.Now.ToString(s_deviceCulture) + " -- " + Format(text, args));
    }

    public static void Log(object? value)
    {
        EngineLog.Info(value);
    }

    public static void LogError(string text, params object?[]? args)
    {
        EngineLog.Error(Format(text, args));
    }

    public static void Assert(bool condition, string text, params object?[]? args)
    {
        if (!condition)
            LogError("Assert failed! Message:" + text, args);
    }

    public static void LogToMainThread(string text, params object?[]? args)
    {
        LoggerHelper.Queue(LoggerHelper.LOG_TYPE.LOG, Format(text, args));
    }

    public static void LogErrorToMainThread(string text, params object?[]? args)
    {
        LoggerHelper.Queue(LoggerHelper.LOG_TYPE.LOG_ERR, Format(text, args));
    }

    public static void LogStackTrace(string text)
    {
        var line = new StringBuilder();
        line.Append(text).Append("\r\n");
        foreach (StackFrame frame in new StackTrace(1, true).GetFrames())
            line.AppendFormat(CultureInfo.InvariantCulture, "{0} {1}\r\n", frame.GetFileName() ?? "", frame.GetMethod()?.ToString() ?? "");
        EngineLog.Error(line.ToString());
    }

    public static void AddError(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        lock (m_errorList)
            m_errorList.Add(text);
    }

    public static void CheckReportError()
    {
        counter++;
        if (counter % 5 == 0 && m_canTakeError)
        {
            SendError();
            if (counter > 1000)
                counter = 0;
        }
    }

    internal static string Format(string? text, object?[]? args)
    {
        text ??= "";
        if (args is null || args.Length == 0)
            return text;
        try
        {
            return string.Format(CultureInfo.CurrentCulture, text, args);
        }
        catch (FormatException)
        {
            // A stray brace must not cost the line: keep the text as given and list the arguments.
            return text + " [" + string.Join(", ", args.Select(static a => a?.ToString() ?? "null")) + "]";
        }
    }

    private static void SendError()
    {
        string body;
        lock (m_errorList)
        {
            if (m_errorList.Count == 0)
                return;
            m_canTakeError = false;
            counter = 0;
            sb.Clear();
            foreach (string text in m_errorList)
                sb.Append(text).Append(" | \n");
            m_errorList.Clear();
            body = sb.ToString();
        }
        Upload(body);
    }

    private static void Upload(string body)
    {
        string url = URLSetting.REPORT_ERROR_URL;
        // With no report address there is nowhere to send: the batch is dropped and the upload re-opens.
        if (body.Length == 0 || string.IsNullOrEmpty(url))
        {
            m_canTakeError = true;
            return;
        }
        m_isInit = true;
        // A refused connection or a malformed address faults the task: the upload re-opens all the same.
        Post(url, body).ContinueWith(static _ => m_canTakeError = true, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static async Task Post(string url, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "text/plain");
        using HttpResponseMessage response = await m_webClient.PostAsync(url, content).ConfigureAwait(false);
    }
}
