/*
 * Supplies a channel with a fixed bundle id and product name that reports itself as internal; its
 * start-up, download, install, login, logout and payment calls do nothing.
 */
namespace GameChannel;

public class TestChannel : BaseChannel
{
    public override void Init()
    {
    }

    public override string GetBundleID() => "com.qartel.vireotest";

    public override string GetProductName() => "Vireo Test";

    public override bool IsInternalChannel() => true;

    public override void DownloadGame(params object[] args)
    {
    }

    public override void InstallApk()
    {
    }

    public override void Login()
    {
    }

    public override void Logout()
    {
    }

    public override void Pay(params object[] args)
    {
    }
}
