using Vonta.Engine;
using Vonta.Game.Gameplay;
using Vonta.Game.Rules;

namespace Vonta.Sim.Ladder;

/// <summary>The live board the computer reads: two linked sides, loaded from the plain board before each move.</summary>
internal sealed class LadderBoard
{
    public LadderBoard(GameEngine engine)
    {
        Controller = new GameplayController(engine);
        Controller.players[0].Init(false);
        Controller.players[1].Init(false);
    }

    public GameplayController Controller { get; }

    public PlayerController Side(int id) => Controller.players[id];

    public void Load(BoardState board)
    {
        foreach (var side in Controller.players)
        {
            foreach (var bowl in side.bowlController)
            {
                bowl.stonecount = board[side.id, bowl.id];
                bowl.hasKing = board.KingBowl(side.id) == bowl.id;
            }
        }
    }
}
