/*
 * Sends rename requests over HTTP and checks the status, the error code and the name that comes
 * back. RenameAsync hands over the raw response, so the same helper serves the tests that expect
 * success and those that expect a refusal. Names are unique across the shared server, so names
 * meant to be accepted carry a random suffix. In the look-alike tests one player takes the name
 * first and a second one then tries a variant of it. The last test posts hand-written JSON to
 * cover bodies that are broken below the level of a name.
 */
using System.Net;
using Vonta.Protocol;

namespace Vonta.Server.Tests;

/// <summary>Names shown to other players: nothing invisible or reordering, and no look-alike of a name already taken.</summary>
public sealed class DeceivingTextTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// The default JSON encoder escapes characters outside ASCII, so a character such as U+202E
    /// travels as a plain escape sequence and reaches the server intact.
    /// </summary>
    private Task<HttpResponseMessage> RenameAsync(Api api, LoginResult player, string name) =>
        api.SendRawAsync(HttpMethod.Put, $"api/players/{player.PlayerId}/display-name", player.SessionTicket,
            System.Text.Json.JsonSerializer.Serialize(new DisplayNameRequest(name)));

    [Theory]
    [InlineData("\u202Eevil")] // right-to-left override
    [InlineData("ab\u2066cd")]
    [InlineData("ab\u2067cd")]
    [InlineData("ab\u2068cd")]
    [InlineData("ab\u2069cd")]
    [InlineData("bob\u200B")] // trailing zero-width space
    [InlineData("b\u200Bob")]
    [InlineData("\u200Dbob")] // a joiner outside a word
    [InlineData("so\u00ADft")] // soft hyphen
    [InlineData("\uFEFFbom")]
    [InlineData("two\u2028lines")]
    [InlineData("tab\tbed")]
    public async Task Display_names_with_invisible_or_reordering_characters_are_refused(string name)
    {
        var api = server.Client();
        var player = await api.GuestAsync();
        await Api.ExpectErrorAsync(await RenameAsync(api, player, name), HttpStatusCode.BadRequest, "InvalidRequest");
        // The player's record must still be readable after the refusal.
        var data = await api.GetDataAsync(player, player.PlayerId);
        Assert.NotNull(data);
    }

    [Theory]
    [InlineData("नमस्ते")] // Devanagari with a virama
    [InlineData("क्\u200Dष")] // a joiner inside a Devanagari word
    [InlineData("👩\u200D👩\u200D👧")] // an emoji sequence
    [InlineData("José Núñez")]
    [InlineData("李小龙")]
    public async Task Names_in_every_script_the_game_speaks_are_kept(string name)
    {
        var api = server.Client();
        var player = await api.GuestAsync();
        // Six hex digits keep the name free on the shared server, and the check then covers only
        // the part in front of them.
        var result = await Api.ReadOkAsync<DisplayNameResult>(await RenameAsync(api, player, name + Guid.NewGuid().ToString("N")[..6]));
        Assert.StartsWith(name, result.DisplayName);
    }

    [Theory]
    [InlineData("ALICE{0}")]
    [InlineData("alice{0}")]
    [InlineData("\u0410lice{0}")] // Cyrillic capital A
    [InlineData("\u0430lice{0}")] // Cyrillic small a
    [InlineData("Ａｌｉｃｅ{0}")] // full-width letters
    [InlineData("Al\u0456ce{0}")] // Cyrillic i
    public async Task A_name_that_only_looks_like_a_taken_one_is_taken(string lookAlike)
    {
        var api = server.Client();
        var owner = await api.GuestAsync();
        var other = await api.GuestAsync();
        // 0 and 1 can pass for the letters O and l, so both become 7 and the tag adds no
        // look-alike of its own: 401210 turns into 477277. A new tag for each row also keeps the
        // rows from taking one another's names.
        var tag = Random.Shared.Next(100_000, 999_999).ToString(System.Globalization.CultureInfo.InvariantCulture).Replace('0', '7').Replace('1', '7');
        await Api.ReadOkAsync<DisplayNameResult>(await RenameAsync(api, owner, "Alice" + tag));
        // The tag fills {0}, so the second player asks for, say, a Cyrillic A followed by
        // "lice477277" while "Alice477277" is taken.
        await Api.ExpectErrorAsync(await RenameAsync(api, other, string.Format(System.Globalization.CultureInfo.InvariantCulture, lookAlike, tag)),
            HttpStatusCode.Conflict, "NameNotAvailable");
        // The owner may still change the case of its own name.
        await Api.ReadOkAsync<DisplayNameResult>(await RenameAsync(api, owner, "ALICE" + tag));
    }

    [Fact]
    public async Task A_no_break_space_does_not_make_a_new_name()
    {
        var api = server.Client();
        var owner = await api.GuestAsync();
        var other = await api.GuestAsync();
        var name = "Ann Lee " + Guid.NewGuid().ToString("N")[..6];
        await Api.ReadOkAsync<DisplayNameResult>(await RenameAsync(api, owner, name));
        // The name holds two ordinary spaces and both are replaced, first by no-break spaces and
        // then by doubled ones. The expected answer is 409, name taken, and not 400, so the server
        // has to fold the spaces before it compares.
        await Api.ExpectErrorAsync(await RenameAsync(api, other, name.Replace(' ', '\u00A0')), HttpStatusCode.Conflict, "NameNotAvailable");
        await Api.ExpectErrorAsync(await RenameAsync(api, other, name.Replace(" ", "  ")), HttpStatusCode.Conflict, "NameNotAvailable");
    }

    [Theory]
    [InlineData("{\"displayName\":\"ab\\ud800cd\"}", "PUT", "display-name")]
    [InlineData("{\"displayName\":\"\\udc00\"}", "PUT", "display-name")]
    [InlineData("{\"statistics\":[null]}", "POST", "statistics")]
    [InlineData("{\"statistics\":[{\"statisticName\":\"a\\ud800\",\"value\":1}]}", "POST", "statistics")]
    [InlineData("{\"data\":{\"k\":\"\\ud800\"}}", "POST", "data")]
    public async Task Broken_text_and_null_entries_get_a_clear_400(string body, string method, string route)
    {
        var api = server.Client();
        var player = await api.GuestAsync();
        var response = await api.SendRawAsync(new HttpMethod(method), $"api/players/{player.PlayerId}/{route}", player.SessionTicket, body);
        var text = await response.Content.ReadAsStringAsync();
        // The status and body go into the message, so a failing row shows what the server answered
        // instead.
        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{(int)response.StatusCode}: {text}");
    }
}
