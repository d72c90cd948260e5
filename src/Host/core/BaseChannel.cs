/*
 * Sets what a distribution channel must supply: setup, identity, download, install, login and
 * payment are abstract, while tracking does nothing, the company name has a default and both
 * channel checks answer false unless overridden.
 */
namespace GameChannel;

/// <summary>A distribution channel's hooks; nothing in the host uses them.</summary>
public abstract class BaseChannel
{
    public abstract void Init();

    public virtual void DataTrackInit()
    {
    }

    public virtual string GetCompanyName() => "qorvel";

    public abstract string GetBundleID();

    public abstract string GetProductName();

    public virtual bool IsInternalChannel() => false;

    public virtual bool IsGooglePlay() => false;

    public abstract void DownloadGame(params object[] args);

    public abstract void InstallApk();

    public abstract void Login();

    public abstract void Logout();

    public abstract void Pay(params object[] args);
}
