/*
 * Checks that AndroidSDKHelper.FuncCall reaches a method of the current activity by its name, and
 * that a failing call ends as a log line instead of an exception. BridgeFixture supplies the
 * activity, the list of recorded calls and the captured log that the tests compare.
 */
using GameChannel;
using Host.Tests.Platform.Bridge;
using VireoEngine;
using VireoEngine.Java;

namespace Host.Tests.Core;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because JavaRuntime is
/// static and a case below overwrites its current activity.
/// </summary>
[Collection(JavaRuntimeCollection.Name)]
public sealed class AndroidSDKHelperTests : IDisposable
{
    private readonly BridgeFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private static bool IsFailureLine(string line) => line.StartsWith("call sdk get exception", StringComparison.Ordinal);

    [Fact]
    public void FuncCall_calls_the_named_method_on_the_current_activity()
    {
        AndroidSDKHelper.FuncCall("ShowAlertDialog", "saved", "OK");

        // The recorded signature is in JNI form: two string parameters and a void return.
        Assert.Equal(["android.app.Activity.ShowAlertDialog(Ljava/lang/String;Ljava/lang/String;)V \"saved\", \"OK\""], _fx.Calls);
        Assert.DoesNotContain(_fx.Log.InfoBodies, IsFailureLine);
    }

    [Theory]
    [InlineData("failing")]
    [InlineData("missing")]
    public void A_failing_or_unknown_activity_method_is_caught_and_logged(string failure)
    {
        string method = failure == "missing" ? "noSuchActivityMethod" : "ShowToast";
        // ShowToast is made to fail in both cases, but the "missing" case asks for a name the
        // activity lacks and never gets to it.
        _fx.Activity.Fail("ShowToast");

        AndroidSDKHelper.FuncCall(method, "hi");

        string line = Assert.Single(_fx.Log.InfoBodies, IsFailureLine);
        Assert.StartsWith("call sdk get exception methodName:" + method + " message: ", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop)]
    [InlineData(RuntimePlatform.Android)]
    public void Off_an_Android_device_or_with_no_current_activity_FuncCall_calls_nothing(RuntimePlatform platform)
    {
        _fx.World.App.Platform = platform;
        if (platform == RuntimePlatform.Android)
            JavaRuntime.SetStaticField(JavaRuntime.PlayerClassName, "currentActivity", null);

        AndroidSDKHelper.FuncCall("ShowToast", "hi");

        Assert.Empty(_fx.Calls);
        Assert.DoesNotContain(_fx.Log.InfoBodies, IsFailureLine);
    }
}
