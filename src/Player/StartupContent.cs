using System.Collections;
using System.Numerics;
using AssetBundles;
using VireoEngine;

namespace Player;

/// <summary>
/// Until the launch sequence exists, the start scene shows that the packed content works: it starts the
/// resource manager from the shipped bundles, hands over to the scripts as the launch's last step does,
/// and places one sprite loaded by its package path.
/// </summary>
public sealed class StartupContent : Behaviour
{
    public string spritePath = "UI/button.png";
    public Vector3 position = new(-4f, 0f, 0f);
    public float scale = 40f;

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        // A commit a kill interrupted is finished before the bundle set is read.
        AssetBundleUpdate.RepairInterruptedCommit();
        AssetBundleManager manager = AssetBundleManager.Instance;
        yield return manager.Initialize();
        yield return StartScripts(manager);
        BaseAssetAsyncLoader? loader = manager.LoadAssetAsync(spritePath, typeof(Sprite));
        if (loader is null)
            yield break;
        yield return loader;
        if (loader.asset is Sprite sprite)
        {
            var shown = new GameObject(sprite.name);
            shown.transform.position = position;
            shown.transform.localScale = new Vector3(scale, scale, 1f);
            shown.AddComponent<SpriteRenderer>().sprite = sprite;
            EngineLog.Info($"Content ready: \"{spritePath}\" from the packed bundles");
        }
        else
        {
            EngineLog.Error($"Content check: \"{spritePath}\" did not load from the packed bundles");
        }
        loader.Dispose();
    }

    // The launch's finish step: the script bundle stays loaded, then the three entry modules run.
    private static IEnumerator StartScripts(AssetBundleManager manager)
    {
        OrviManager host = OrviManager.Instance;
        // Code that is not the listed bundle never runs.
        if (!Versions.CheckInstalledBundle(host.AssetbundleName))
        {
            EngineLog.Error("The scripts do not start: " + host.AssetbundleName + " does not match the installed " + BuildUtils.VersionsFileName);
            yield break;
        }
        manager.SetAssetBundleResident(host.AssetbundleName, true);
        BaseAssetBundleAsyncLoader scripts = manager.LoadAssetBundleAsync(host.AssetbundleName, typeof(TextAsset));
        yield return scripts;
        scripts.Dispose();
        host.OnInit();
        host.StartHotfix(false);
        host.StartGame();
    }
}
