/*
 * Forwards runtime permission requests to the Android permission module through one shared, lazily
 * made adapter. Both methods take the Java object from Module, which looks it up again on each
 * call.
 */
using VireoEngine.Java;

/// <summary>Calls the Java permission module com.common.android.permission.PermissionHelper by method name.</summary>
public class QNVPermissionAdapter
{
    private const string ClassName = "com.common.android.permission.PermissionHelper";

    private static QNVPermissionAdapter? _instance;

    private static readonly string _methodSetGameObjectName = "setGameObjectName";
    private static readonly string _methodRequestRuntimePermission = "requestRuntimePermissionsForVireo3D";

    public static QNVPermissionAdapter getInstance() => _instance ??= new QNVPermissionAdapter();

    private static JavaObject Module => JavaModule.Require(AndroidHelper.getPermissionManagerAndroidObject(), ClassName);

    public void setGameObjectName(string name) => Module.Call(_methodSetGameObjectName, name);

    /// <summary>
    /// Permission is a bit set in the layout of PERMISSION: camera (4) and record audio (256)
    /// together travel as 260.
    /// </summary>
    public void requestRuntimePermissions(int requestCode, long permission) => Module.Call(_methodRequestRuntimePermission, requestCode, permission);
}
