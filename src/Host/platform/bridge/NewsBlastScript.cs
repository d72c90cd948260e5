/// <summary>The news pop-up facade over the internal-services adapter; it answers with "NBViewDidShow" and the like.</summary>
public class NewsBlastScript
{
    public void SetGameObjectNameForNB(string gameObjectName)
    {
        if (DevicePlatform.IsDevice)
            QNVInternalAdapter.getInstance().setGameObjName(gameObjectName);
    }

    public void StartNews(bool isDebugMode)
    {
        if (DevicePlatform.IsDevice)
            QNVInternalAdapter.getInstance().doNewsBlast();
    }

    public void CancelShowNewsBlast()
    {
    }
}
