/*
 * Checks how BackendEndpoint.Resolve settles on a server. With no address named, it hosts one over
 * the data folder, or shares the one already running there; an address from the arguments or the
 * variable lookup is used as a remote server. The lookup is passed in as a function, so the tests
 * do not depend on the machine's environment. Each test works in its own temporary folder, removed
 * by Dispose.
 */
using Vonta.Hosting;

namespace Vonta.Account.Tests;

public sealed class BackendEndpointTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "vonta-data-" + Guid.NewGuid().ToString("N"));
    private static readonly Func<string, string?> NoEnv = _ => null;

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that never created the folder
        // passes through here too.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private static async Task<bool> Healthy(Uri address)
    {
        // A refused connection surfaces as HttpRequestException and counts as unhealthy, which is
        // how a stopped server is recognised.
        using var http = new HttpClient();
        try { return (await http.GetAsync(new Uri(address, "api/health"))).IsSuccessStatusCode; }
        catch (HttpRequestException) { return false; }
    }

    [Fact]
    public async Task The_first_copy_hosts_the_server_a_second_copy_reuses_it_and_the_next_start_hosts_again()
    {
        var first = await BackendEndpoint.Resolve([], NoEnv, _data);
        Assert.Equal(BackendEndpointKind.Embedded, first.Kind);
        Assert.Equal("127.0.0.1", first.BaseAddress.Host);
        Assert.True(await Healthy(first.BaseAddress));
        Assert.True(File.Exists(Path.Combine(_data, "server", "vonta.db")));
        Assert.NotEmpty(first.TitleId);
        Assert.NotEmpty(first.RoomAppId);

        // The inner scope disposes the second endpoint before the next health check, showing that
        // a sharing copy does not take the host's server down with it.
        await using (var second = await BackendEndpoint.Resolve([], NoEnv, _data))
        {
            Assert.Equal(BackendEndpointKind.SharedLocal, second.Kind);
            Assert.Equal(first.BaseAddress, second.BaseAddress);
            Assert.Equal(first.TitleId, second.TitleId);
        }
        Assert.True(await Healthy(first.BaseAddress));

        var address = first.BaseAddress;
        await first.DisposeAsync();
        Assert.False(await Healthy(address));

        await using var third = await BackendEndpoint.Resolve([], NoEnv, _data);
        Assert.Equal(BackendEndpointKind.Embedded, third.Kind);
        Assert.True(await Healthy(third.BaseAddress));
    }

    /// <summary>
    /// The second row gives both sources, and the argument wins over the variable. It also gains a
    /// closing slash: without one, resolving "api/health" against ".../api-root" would replace
    /// "api-root" instead of extending it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--server", "http://10.0.0.5:5080" }, null, "http://10.0.0.5:5080/")]
    [InlineData(new[] { "--server=https://vonta.example/api-root" }, "http://ignored:1", "https://vonta.example/api-root/")]
    [InlineData(new string[0], "http://192.168.1.20:5080/", "http://192.168.1.20:5080/")]
    public async Task A_named_server_is_used_as_it_is(string[] args, string? variable, string expected)
    {
        await using var endpoint = await BackendEndpoint.Resolve(args,
            name => name switch { "VONTA_SERVER" => variable, "VONTA_TITLE_ID" => "T1", _ => null }, _data);
        Assert.Equal(BackendEndpointKind.Remote, endpoint.Kind);
        Assert.Equal(expected, endpoint.BaseAddress.AbsoluteUri);
        Assert.Equal("T1", endpoint.TitleId);
        // The embedded server keeps its database under "server", so the folder's absence shows
        // that none was started.
        Assert.False(Directory.Exists(Path.Combine(_data, "server")));
    }

    [Theory]
    [InlineData("--server")]
    [InlineData("--server=ftp://files.example")]
    [InlineData("--server=not an address")]
    public async Task A_bad_server_address_is_refused_with_a_message(string arg)
    {
        var args = arg == "--server" ? new[] { arg } : [arg];
        var ex = await Assert.ThrowsAsync<ArgumentException>(() => BackendEndpoint.Resolve(args, NoEnv, _data));
        Assert.Contains("server", ex.Message, StringComparison.OrdinalIgnoreCase);
    }
}
