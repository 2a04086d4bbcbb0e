using Quillmoor.Platform;

namespace Quillmoor.Services;

/// <summary>
/// Interprets "maintenance_mode". No record, or one that cannot be read, counts as no maintenance
/// (the read error is logged); an active record whose end time cannot be read still blocks, with
/// the message alone; in a running app an unreadable start counts as already started.
/// </summary>
public static class MaintenanceModeManager
{
    public const string EXIT_BUTTON = "Exit";

    public static BackendStatusCode HandleMaintenanceMode(bool fromStartup)
    {
        MaintenanceData? mdata;
        try { mdata = MaintenanceData.FromJson(RConfigManager.GetString(RConfigManager.MAINTENANCE_KEY)); }
        catch (Exception e)
        {
            CrashReportManager.LogException(e);
            return BackendStatusCode.SuccessStatus;
        }
        if (mdata == null || !mdata.a) return BackendStatusCode.SuccessStatus;
        if (fromStartup) OpenBlockingPopup(mdata);
        else HandleInGameMaintenance(mdata);
        return BackendStatusCode.MaintenanceActive;
    }

    public static void HandleInGameMaintenance(MaintenanceData mdata)
    {
        DateTime now = DateTime.Now;
        DateTime start;
        try { start = mdata.GetDateTime(true); }
        catch (Exception e)
        {
            CrashReportManager.LogException(e);
            start = now;
        }
        if (start > now) MaintenanceNotice.Open(PrintEnd(mdata), (start - now).TotalSeconds);
        else OpenBlockingPopup(mdata);
    }

    private static void OpenBlockingPopup(MaintenanceData mdata)
    {
        string end = PrintEnd(mdata);
        string message = end == "" ? mdata.m : mdata.m + " " + end + " (local time). ";
        Popups.Open(2, mdata.t, message, EXIT_BUTTON);
    }

    private static string PrintEnd(MaintenanceData mdata)
    {
        try { return mdata.PrintDateTime(); }
        catch (Exception e)
        {
            CrashReportManager.LogException(e);
            return "";
        }
    }
}
