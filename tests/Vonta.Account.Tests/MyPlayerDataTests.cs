/*
 * Builds MyPlayerData from records in memory, without a server, and checks what its constructor
 * writes into the GameManager. The second argument decides: true copies avatar and name into the
 * game, false leaves both alone. The managers are static instances, so they are reset around the
 * tests.
 */
using Vonta.Engine;
using Vonta.Game.Account;
using Vonta.Game.Core;
using Vonta.Game.Platform;

namespace Vonta.Account.Tests;

public sealed class MyPlayerDataTests : IDisposable
{
    private readonly GameManager _gm;

    public MyPlayerDataTests()
    {
        GameManager.DestroyInstance();
        PlayfabManager.DestroyInstance();
        _gm = GameManager.Create(new GameEngine());
        // The picture that the avatar index "fb" leads to.
        _gm.facebookAvatar = new Picture("fb", [1, 2, 3]);
    }

    public void Dispose() => GameManager.DestroyInstance();

    private static Dictionary<string, UserDataRecord> Record(params (string Key, string Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => new UserDataRecord { Value = e.Value });

    /// <summary>
    /// A known number picks its own picture, so "5" gives avatar_5. Out of range (42, -1) or empty
    /// values fall back to avatar_0.
    /// </summary>
    [Theory]
    [InlineData("fb", "fb")]
    [InlineData("5", "avatar_5")]
    [InlineData("0", "avatar_0")]
    [InlineData("42", "avatar_0")]
    [InlineData("-1", "avatar_0")]
    [InlineData("", "avatar_0")]
    public void The_own_record_puts_its_avatar_and_name_into_the_game(string avatarIndex, string expectedPicture)
    {
        _ = new MyPlayerData(Record(("AvatarIndex", avatarIndex), ("PlayerName", "Ada")), true);
        Assert.Equal(expectedPicture, _gm.avatarMy?.Key);
        Assert.Equal("Ada", _gm.nameMy);
    }

    [Fact]
    public void Another_players_record_leaves_the_game_alone_and_a_record_without_a_name_empties_it()
    {
        _gm.nameMy = "Before";
        _ = new MyPlayerData(Record(("AvatarIndex", "3"), ("PlayerName", "Opponent")), false);
        Assert.Equal("Before", _gm.nameMy);
        Assert.Null(_gm.avatarMy);

        _ = new MyPlayerData(Record(("AvatarIndex", "2")), true);
        // A missing name overwrites "Before" with an empty text and does not keep the old one.
        Assert.Equal("", _gm.nameMy);
        Assert.Equal("avatar_2", _gm.avatarMy?.Key);
    }
}
