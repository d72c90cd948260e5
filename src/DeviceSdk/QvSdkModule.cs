namespace DeviceSdk;

/// <summary>
/// The SDK's ready notice. Its public methods are its Java methods: "vireoIsReady" answers "OnNetworkIsReady" to the
/// internal-services receiver once the network is reachable, at once or when it comes back.
/// </summary>
public sealed class QvSdkModule
{
    private readonly DeviceSdkHost _host;
    private bool _waitingForNetwork;

    internal QvSdkModule(DeviceSdkHost host)
    {
        _host = host;
    }

    public void vireoIsReady()
    {
        _waitingForNetwork = true;
        if (_host.Online)
            NetworkCameBack();
    }

    internal void NetworkCameBack()
    {
        if (!_waitingForNetwork)
            return;
        _waitingForNetwork = false;
        _host.Send(_host.Internal.ObjectName, "OnNetworkIsReady", "");
    }
}
