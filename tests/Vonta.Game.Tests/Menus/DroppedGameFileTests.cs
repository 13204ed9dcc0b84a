/*
 * Drops files on the window through the engine's input and checks what the review page and the
 * game archive make of them. GameText plays a short game by the real rules and formats it as
 * notation, Write puts such text in a temporary folder, and each test drops the path into a fresh
 * MenuRig. A good file must be archived and opened, while a refused one must leave the archive
 * empty.
 */
using Vonta.Game.Core;
using Vonta.Game.Gameplay;
using Vonta.Rules;
using Vonta.Rules.Records;

namespace Vonta.Game.Tests.Menus;

/// <summary>A game file dropped on the window opens on the review page; a bad one is refused and changes nothing.</summary>
public sealed class DroppedGameFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so each has its own folder,
    /// removed with its contents in Dispose.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("vonta-drop-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Twelve moves of a Wela game, as the notation writes them.</summary>
    private static string GameText()
    {
        var variant = E_GameVarient.Vonta_Wela;
        var rule = VariantRule.For(variant);
        var record = new GameRecord { Variant = variant, Date = new DateTimeOffset(2026, 12, 24, 9, 30, 0, TimeSpan.Zero), Mode = "local" };
        record.Players[0] = "Ama";
        record.Players[1] = "Kofi";
        var replay = new GameReplay(variant, record.StartBoard());
        // The fixed seed makes repeated calls choose the same bowls, so the text is repeatable.
        var random = new Random(4);
        var side = 0;
        // Stops at twelve moves or earlier if the game ends, since no move may follow a finished
        // game.
        while (replay.Outcome == GameOutcome.Unfinished && record.Moves.Count < 12)
        {
            // Only bowls the rule allows on the current board are candidates, so the replay
            // accepts each move. The board changes with every Play, so the list is built anew for
            // each turn.
            var bowls = Enumerable.Range(0, BoardState.Bowls).Where(b => rule.IsPlayable(replay.Board, side, b, rule.MinBallsRequired)).ToList();
            var move = new RecordedMove(side, bowls[random.Next(bowls.Count)]);
            replay.Play(move);
            record.Moves.Add(move);
            side = 1 - side;
        }
        record.Outcome = replay.Outcome;
        return GameNotation.Format(record);
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static GameArchive Archive(MenuRig rig) => rig.Game.Controller.gameArchive!;

    [Fact]
    public void AGameFileDroppedOnTheHomePageOpensOnTheReviewPage()
    {
        using var rig = new MenuRig();
        var text = GameText();
        // The capitals in the extension check that its case does not matter.
        var path = Write("from a friend.VONTA", text);

        // Other files dropped with it do not stand in the game file's way.
        rig.Engine.Input.DropFiles([Write("notes.txt", "hello"), path]);
        rig.Engine.Run(0.1);

        Assert.True(rig.Game.Review.IsOpen);
        var kept = Assert.Single(Archive(rig).Games());
        Assert.Equal(GameNotation.Parse(text).Moves, kept.Moves);
        Assert.Equal(kept.Moves, rig.Game.Review.Game!.Moves);
        // Positions holds the starting board and the board after each move, so twelve moves give
        // thirteen.
        Assert.Equal(kept.Moves.Count + 1, rig.Game.Review.Positions.Count);
    }

    /// <summary>
    /// The broken row relies on the notation starting a line with "3. "; without that, Replace
    /// would change nothing and the file would be valid. The huge row is over the limit because its
    /// padding alone is MaxFileBytes long.
    /// </summary>
    public static TheoryData<string, string, string, string> BadFiles() => new()
    {
        // file name, contents, the note's key, what the note names
        { "broken.vonta", GameText().Replace("\n3. ", "\n3. 1 x", StringComparison.Ordinal), "review_importfailed_Text", "line " },
        { "empty.vonta", "", "review_importfailed_Text", "" },
        { "picture.png", "\u0089PNG\r\n", "review_dropnotgame_Text", "picture.png" },
        { "huge.vonta", GameText() + new string('#', (int)Vonta.Game.Menus.ReviewMenu.MaxFileBytes), "review_droptoolarge_Text", "huge.vonta" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileDroppedIsRefusedWithTheReasonAndNothingIsKept(string name, string text, string key, string named)
    {
        using var rig = new MenuRig();
        rig.Engine.Input.DropFiles([Write(name, text)]);
        rig.Engine.Run(0.1);

        var note = rig.Game.Review.noteLabel;
        Assert.Equal(key, note.TextKey);
        // An empty expected name is contained in any string, so the empty.vonta row checks only
        // the key and that a first argument exists.
        Assert.Contains(named, (string)note.TextArgs[0]!, StringComparison.Ordinal);
        Assert.Empty(Archive(rig).Games());
        Assert.Null(rig.Game.Review.Game);
    }

    [Fact]
    public void AFileThatCannotBeReadIsRefused()
    {
        using var rig = new MenuRig();
        // This path is never written, so reading it fails.
        rig.Engine.Input.DropFiles([Path.Combine(_folder, "gone.vonta")]);
        Assert.Equal("review_importfailed_Text", rig.Game.Review.noteLabel.TextKey);
        Assert.Empty(Archive(rig).Games());
    }

    [Fact]
    public void AFileDroppedDuringAGameIsNotOpened()
    {
        using var rig = new MenuRig();
        // Setting the flag is enough to count as a game in progress; no moves are needed.
        GameManager.instance!.gameRunning = true;
        rig.Engine.Input.DropFiles([Write("game.vonta", GameText())]);
        Assert.False(rig.Game.Review.IsOpen);
        Assert.Empty(Archive(rig).Games());
    }
}
