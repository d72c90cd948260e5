/*
 * Prepares a launch in coroutine steps that the caller has to run and order. InitAppVersion
 * compares the shipped version text with the saved one, gives the versions to the channel manager
 * and sets channelName. InitChannel passes that name on, so it belongs after InitAppVersion. The
 * two prefab steps each load a template from the bundles and place an instance under the launch
 * layer; neither reads the other's result.
 */
using System.Collections;
using System.Diagnostics;
using AssetBundles;
using GameChannel;
using VireoEngine;

/// <summary>
/// A second, smaller launcher: reconciles the version files, sets the channel and instantiates the
/// loading view and the notice dialog's view from the bundles. Nothing in the host starts it.
/// </summary>
public sealed class GameLaunch : Behaviour
{
    public const string launchPrefabPath = "UI/Prefabs/UILoading/UILoading.prefab";
    public const string noticeTipPrefabPath = "UI/Prefabs/Common/UINoticeTip.prefab";
    public const string LaunchLayerPath = "UIRoot/TopLayer";

    public ObjectTemplate? launchPrefab;
    public ObjectTemplate? noticeTipPrefab;
    public string? channelName;

    private static readonly string[] s_streamingDefaults = ["0.0.0", "0.0.0", "Test"];

    public IEnumerator InitAppVersion()
    {
        AssetBundleManager manager = AssetBundleManager.Instance;
        // Stays empty when no request is made or the request brings no text, so the parsing below
        // gets an empty string, not null.
        string streamTxt = "";
        VireoWebAssetRequester? request = manager.RequestAssetFileAsync(BuildUtils.AppVersionFileName, true);
        if (request is not null)
        {
            yield return request;
            if (!string.IsNullOrEmpty(request.text))
                streamTxt = request.text;
            request.Dispose();
        }
        string[] stream = AppLaunch.VersionFields(streamTxt, s_streamingDefaults);
        string? versionPath = AssetBundleUtility.GetPersistentDataPath(BuildUtils.AppVersionFileName);
        string text = (versionPath is null ? null : GameUtility.SafeReadAllText(versionPath)) ?? "";
        // This is the form saved to disk: fields 1.2.0, 1.2.5 and Test become "1.2.0|1.2.5|Test".
        string threeFields = stream[0] + "|" + stream[1] + "|" + stream[2];
        string[] persistent;
        // A null path, a null read and an empty file all arrive here as empty text. The shipped
        // fields then serve as the persistent ones, and they are saved only when there is a path
        // to write to.
        if (text.Length == 0)
        {
            if (versionPath is not null)
                GameUtility.SafeWriteAllText(versionPath, threeFields);
            persistent = stream;
        }
        else
        {
            persistent = AppLaunch.VersionFields(text, stream);
        }
        ChannelManager channel = ChannelManager.Instance;
        channel.appVersion = persistent[0];
        channel.resVersion = persistent[1];
        channelName = persistent[2];
        Logger.Log("persistent appVersion : {0}  resVersion : {1}  channel : {2}", persistent[0], persistent[1], persistent[2]);
        Logger.Log("streaming appVersion : {0}  resVersion : {1}  channel : {2}", stream[0], stream[1], stream[2]);
        // By now the channel manager and channelName already hold the persistent values; the
        // replacement step receives the shipped fields and a path that may be null.
        if (BuildUtils.CheckIsNewVersion(persistent[0], stream[0]))
            yield return AppLaunch.ReplaceOlderInstall(stream, versionPath);
    }

    public IEnumerator InitChannel()
    {
        ChannelManager.Instance.Init(channelName);
        Logger.Log("channelName = {0}", channelName);
        yield break;
    }

    public IEnumerator InitLaunchPrefab()
    {
        BaseAssetAsyncLoader? loader = AssetBundleManager.Instance.LoadAssetAsync(launchPrefabPath, typeof(ObjectTemplate));
        if (loader is not null)
            yield return loader;
        // The asset is taken before the loader is disposed. A null loader or an asset of another
        // type leaves null here, which is logged below, and the step ends without throwing.
        launchPrefab = loader?.asset as ObjectTemplate;
        loader?.Dispose();
        if (launchPrefab == null)
            Logger.LogError("LoadAssetAsync launchPrefab err : " + launchPrefabPath);
        else
            InstantiateGameObject(launchPrefab);
    }

    public IEnumerator InitNoticeTipPrefab()
    {
        BaseAssetAsyncLoader? loader = AssetBundleManager.Instance.LoadAssetAsync(noticeTipPrefabPath, typeof(ObjectTemplate));
        if (loader is not null)
            yield return loader;
        noticeTipPrefab = loader?.asset as ObjectTemplate;
        loader?.Dispose();
        // On failure UINoticeTip keeps whatever view object it had; only a loaded template
        // replaces it.
        if (noticeTipPrefab == null)
            Logger.LogError("LoadAssetAsync noticeTipPrefab err : " + noticeTipPrefabPath);
        else
            UINoticeTip.Instance.UIGameObject = InstantiateGameObject(noticeTipPrefab);
    }

    public GameObject InstantiateGameObject(ObjectTemplate template)
    {
        var watch = Stopwatch.StartNew();
        GameObject go = template.Instantiate(transform.Find(LaunchLayerPath));
        // Gives the instance exactly the template's name, whatever name instantiation left on it.
        go.name = template.name;
        Logger.Log("Instantiate use {0}ms", watch.ElapsedMilliseconds);
        return go;
    }
}
