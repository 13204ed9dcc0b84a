namespace Vonta.Rules.Ai;

/// <summary>
/// The records of one direction's tables, made once: an entry and a board per computer bowl, and per
/// computer bowl a row of entries for the human's replies.
/// </summary>
internal sealed class MovePool
{
    private const int Bowls = PlayerData.BowlCount;

    public readonly CollectionData[] moves = New<CollectionData>();
    public readonly PlayersBoardConfiguration[] boards = New<PlayersBoardConfiguration>();
    public readonly ComputerOpponent.OpponentCollectionData[] bestReplies = New<ComputerOpponent.OpponentCollectionData>();
    public readonly CollectionData[][] replies = Rows<CollectionData>();

    /// <summary>The computer's bowl was not played, so its board is the unchanged one.</summary>
    public readonly bool[] unchanged = new bool[Bowls];

    /// <summary>The reply from this human bowl stopped at the stone limit (its warning is repeated when the row is reused).</summary>
    public readonly bool[][] replyHitLimit = Rows<bool>();

    private static T[] New<T>() where T : new()
    {
        var a = new T[Bowls];
        for (var i = 0; i < a.Length; i++) a[i] = new T();
        return a;
    }

    private static T[][] Rows<T>() where T : new()
    {
        var rows = new T[Bowls][];
        for (var i = 0; i < rows.Length; i++) rows[i] = New<T>();
        return rows;
    }
}
