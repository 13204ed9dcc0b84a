/*
 * Starts a VontaServerHost on a temporary folder and tears it down again, with xUnit calling
 * InitializeAsync before a test and DisposeAsync after it. Host, Http and Client() work only
 * between those calls, since the constructor merely stores the optional settings hook and clock.
 * The folder name holds a fresh GUID, so servers running side by side share no data.
 */
using Vonta.Server.Hosting;

namespace Vonta.Server.Tests;

/// <summary>A real server on a free loopback port with its own temporary SQLite file.</summary>
public sealed class TestServer : IAsyncLifetime
{
    private readonly Action<VontaSettings>? _tune;
    private readonly TimeProvider? _clock;
    private string _folder = "";

    public TestServer() : this(null, null) { }

    internal TestServer(Action<VontaSettings>? tune, TimeProvider? clock)
    {
        _tune = tune;
        _clock = clock;
    }

    public VontaServerHost Host { get; private set; } = null!;
    public string Folder => _folder;
    public HttpClient Http { get; private set; } = null!;

    public static VontaSettings DefaultSettings() => new()
    {
        TitleId = "TESTTITLE",
        RoomAppId = "11111111-2222-3333-4444-555555555555",
        ChatAppId = "66666666-7777-8888-9999-000000000000",
        LoginPermitsPerWindow = 10_000,
        PasswordHashIterations = 100_000,
        Statistics = new() { ["leaderboard"] = StatisticAggregation.Sum },
    };

    public async Task InitializeAsync()
    {
        _folder = Path.Combine(Path.GetTempPath(), "vonta-test-" + Guid.NewGuid().ToString("N"));
        var settings = DefaultSettings();
        // Runs before the host starts, so the server never sees the untuned values.
        _tune?.Invoke(settings);
        Host = await VontaServerHost.StartAsync(new VontaServerOptions
        {
            DataFolder = _folder,
            Port = 0,
            Settings = settings,
            Clock = _clock ?? TimeProvider.System,
        });
        Http = new HttpClient { BaseAddress = Host.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Host.StopAsync();
        // A file still held open leaves the folder behind instead of failing the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    public Api Client() => new(Http, Host.Settings.TitleId);
}
