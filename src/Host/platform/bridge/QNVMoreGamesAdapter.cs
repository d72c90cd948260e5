/*
 * Forwards C# calls to the Android more-games module, with the Java method names held in static
 * strings. Callers reach the one shared adapter through getInstance, and its methods go through
 * the Module property, which looks up the Java object and then invokes the named method on it. The
 * image path getters hand back the Java answer unchanged; getIconsPath alone splits its answer
 * into a list.
 */
using VireoEngine.Java;

/// <summary>Calls the Java more-games module com.common.android.moregame.MoreGames by method name.</summary>
public class QNVMoreGamesAdapter
{
    private const string ClassName = "com.common.android.moregame.MoreGames";

    private static QNVMoreGamesAdapter? _instance;

    private static readonly string _methodSetGameObjectName = "setGameObjName";
    private static readonly string _methodGetButtonImagePath = "getButtonImagePath";
    private static readonly string _methodGetDefaultAppIconPath = "getDefaultAppIconPath";
    private static readonly string _methodGetFirstAppIconPath = "getFirstAppIconPath";
    private static readonly string _methodGetSmallButtonImagePath = "getSmallButtonImagePath";
    private static readonly string _methodShow = "show";
    private static readonly string _methodGetIconsPath = "getIconsPathForViero3D";
    /// <summary>
    /// The Java method behind refresh() is called "init", so the two names differ on purpose of
    /// lookup only here.
    /// </summary>
    private static readonly string _methodRefresh = "init";
    private static readonly string _methodClick = "clickedMoreGameButton";
    private static readonly string _methodIconChanged = "moreGameIconChanged";

    public static QNVMoreGamesAdapter getInstance() => _instance ??= new QNVMoreGamesAdapter();

    /// <summary>
    /// Evaluated on each access, so a call asks AndroidHelper for the module object anew instead of
    /// keeping a reference.
    /// </summary>
    private static JavaObject Module => JavaModule.Require(AndroidHelper.getMoregamesManagerAndroidObject(), ClassName);

    public void setGameObjectName(string gameObjectName) => Module.Call(_methodSetGameObjectName, gameObjectName);

    /// <summary>The icon paths the module has prepared, in order; null when it answers nothing.</summary>
    public List<string>? getIconsPath()
    {
        string? answer = Module.Call<string>(_methodGetIconsPath);
        if (string.IsNullOrEmpty(answer))
            return null;
        // Empty pieces are dropped: "a.png,,b.png" gives two paths, and a lone "," gives an empty
        // list, not null.
        return answer.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    public string? getButtonImagePath() => Module.Call<string>(_methodGetButtonImagePath);

    public string? getDefaultAppIconPath() => Module.Call<string>(_methodGetDefaultAppIconPath);

    public string? getFirstAppIconPath() => Module.Call<string>(_methodGetFirstAppIconPath);

    public string? getSmallButtonImagePath() => Module.Call<string>(_methodGetSmallButtonImagePath);

    public void refresh() => Module.Call(_methodRefresh);

    public void show(int animation) => Module.Call(_methodShow, animation);

    public void clickedMoreGameButton(int index) => Module.Call(_methodClick, index);

    public void moreGameIconChanged(int index) => Module.Call(_methodIconChanged, index);
}
