/// <summary>The by-name messages of the internal-services module, each with one text.</summary>
public interface IInternalSDKInterface
{
    void OnNetworkIsReady(string msg);

    void OnUserDataIsReady(string msg);

    void OnRestoreUserDataSuccessfully(string msg);

    void OnRestoreUserDataFailed(string msg);

    void OnShareSuccessed(string msg);

    void OnShareFailed(string msg);

    void OnWillOpenWebview(string msg);

    void OnWillCloseWebview(string msg);
}
