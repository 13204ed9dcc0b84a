namespace Vonta.Game.Online;

/// <summary>One-byte codes of the room events two copies of the game exchange.</summary>
public enum RoomEventCode : byte
{
    BeginPrivateGame = 171,
    NextPlayerTurn = 172,
    StartWithBots = 173,
    StartGame = 174,
    SendChatMessage = 175,
    SendChatEmojiMessage = 176,
    AddFriend = 177,
    FinishedGame = 178,
    ReadyToPlay = 179,
    MoveStone = 180,
    BeginOnlineGame = 181,
    LeaveGame = 182,
    EntityDetail = 183,
    MoveStone2Way = 184,
    AddDisconnectedPlayer = 185,
    AddReConnectedPlayer = 186,
    SetBoardData = 187,
    RemoveReConnectedAndDisconnectedPlayer = 188,

    /// <summary>
    /// The direction of a king move, sent just before that move's MoveStone. Older copies ignore a
    /// code they do not know, so they still replay the move as before.
    /// </summary>
    KingMoveDirection = 189,

    /// <summary>After a finished game: another game in this room? (Answered by <see cref="RematchAnswer"/>: true or false.)</summary>
    RematchOffer = 190,
    RematchAnswer = 191,
    /// <summary>The offer, or the acceptance that waited for the game, is taken back (no answer in time).</summary>
    RematchWithdrawn = 192,
}
