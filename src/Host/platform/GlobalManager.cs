using VireoEngine;
using VireoEngine.UI;
using VireoEngine.Java;

/// <summary>App-wide settings applied at wake, and the receiver on "[GlobalManager]" of the app's return to the foreground.</summary>
public class GlobalManager : AppWideBehaviour<GlobalManager>, IAppWideObject
{
    public const string ObjectName = "[GlobalManager]";

    public static string AppObjectName => ObjectName;

    public int frameRate = 60;
    public bool multiTouchEnabled;
    public UIEvent onAppResume = new();
    public bool resumeShowAd = true;
    public UIEvent onInterstitialWillShow = new();

    [JavaMessageHandler]
    public void OnApplicationWillEnterForeground()
    {
        onAppResume.Invoke();
    }

    protected override void Woke()
    {
        Application.targetFrameRate = frameRate;
        Input.multiTouchEnabled = multiTouchEnabled;
    }
}
