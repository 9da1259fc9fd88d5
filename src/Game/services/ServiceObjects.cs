using Ironvale.Engine;
using Ironvale.Services.Store;

/// <summary>The run's service objects that need the services' front door: made once it answers, kept across scenes.</summary>
public static class ServiceObjects
{
    public static void CreateOnline()
    {
        if (TimeFromToGoogle.Ins == null || TimeFromToGoogle.Ins.IsDestroyed)
            new SceneObject(nameof(TimeFromToGoogle)).AddComponent<TimeFromToGoogle>();
        if (CheckUpdateNewVersion.Ins == null || CheckUpdateNewVersion.Ins.IsDestroyed)
            new SceneObject(nameof(CheckUpdateNewVersion)).AddComponent<CheckUpdateNewVersion>();
        if (Tessaro.CrossManager.Ins == null || Tessaro.CrossManager.Ins.IsDestroyed)
            new SceneObject(nameof(Tessaro.CrossManager)).AddComponent<Tessaro.CrossManager>();
        if (InAppBilling.instance == null || InAppBilling.instance.IsDestroyed)
        {
            IStoreHost? host = null;
            // The store starts once the player is logged in: receipts are issued and checked for the session's player.
            InAppBilling.Create(() => ServerControl.Instance is { IsLoggedOnPlayFab: true } sc ? host ??= new BackendStoreHost(sc.Backend) : null);
        }
    }
}
