namespace Vonta.Server.Hosting;

/// <summary>
/// "ok" only when the store answers a read, the data disk has room and no write has met a full disk lately;
/// otherwise 503 "degraded" with what is wrong, so a monitor notices before the players do.
/// </summary>
public static class HealthEndpoint
{
    private const int RecentFullMs = 60_000;

    public static async Task<IResult> GetAsync(ServerServices services, CancellationToken ct)
    {
        var problems = new List<string>();
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(TimeSpan.FromSeconds(2));
            await services.Store.ProbeAsync(timeout.Token);
        }
        catch (Exception e) when (!ct.IsCancellationRequested)
        {
            problems.Add("store: " + e.Message);
        }
        if (services.DataFolder is { } folder && FreeBytes(folder) is { } free && free < services.Settings.MinFreeDiskBytes)
            problems.Add($"disk: {free} bytes free in {folder}");
        if (services.LastStorageFullMs is > 0 and var full && Environment.TickCount64 - full < RecentFullMs)
            problems.Add("store: writes were refused on a full disk in the last minute");
        return problems.Count == 0
            ? TypedResults.Ok(new { status = "ok" })
            : TypedResults.Json(new { status = "degraded", problems }, statusCode: 503);
    }

    private static long? FreeBytes(string folder)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
