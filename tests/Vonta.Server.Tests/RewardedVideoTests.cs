/*
 * Starts a server that pays for two rewarded clips a day, on a clock moved by hand, and watches
 * clips as one guest: new ids pay one coin each, a repeated id is only replayed, and a third id is
 * refused until the next UTC day.
 */
using System.Net;
using Vonta.Protocol;

namespace Vonta.Server.Tests;

public sealed class RewardedVideoTests
{
    [Fact]
    public async Task Rewarded_clips_pay_up_to_the_daily_limit_and_again_the_next_day()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 24, 22, 0, 0, TimeSpan.Zero));
        var server = new TestServer(s => s.RewardedVideoDailyLimit = 2, clock);
        await server.InitializeAsync();
        try
        {
            var api = server.Client();
            var player = await api.GuestAsync();
            Task<HttpResponseMessage> Watch(string id) =>
                api.SendAsync(HttpMethod.Post, "api/economy/rewarded-video", player.SessionTicket, new CoinOperationRequest(id));

            Assert.Equal(11, (await Api.ReadOkAsync<CoinOperationResult>(await Watch("clip-1"))).Balance);
            // The replay must not use up the limit, which is why clip-2 still pays after it.
            Assert.True((await Api.ReadOkAsync<CoinOperationResult>(await Watch("clip-1"))).Replayed);
            Assert.Equal(12, (await Api.ReadOkAsync<CoinOperationResult>(await Watch("clip-2"))).Balance);
            await Api.ExpectErrorAsync(await Watch("clip-3"), HttpStatusCode.TooManyRequests, "DailyLimitReached");

            clock.Advance(TimeSpan.FromHours(3)); // past midnight UTC
            // The id refused yesterday was not spent: the same clip-3 pays now, 12 to 13.
            Assert.Equal(13, (await Api.ReadOkAsync<CoinOperationResult>(await Watch("clip-3"))).Balance);
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
