using Vonta.Game.Gameplay;

namespace Vonta.Game.Hud;

/// <summary>
/// The game screen's player panels: scores, whose turn it is and the computer's warning. The screen
/// itself is drawn from these values.
/// </summary>
public class GameMenu
{
    public GameMenu(GameplayController controller) => gameplayController = controller;

    public readonly GameplayController gameplayController;
    public int currentTurn;
    public string[] scoreTexts = ["0", "0"];
    public string[] stoneTexts = ["28", "28"];
    public string aiStoneMsg = "";
    public double aiStoneMsgShownAt = double.NegativeInfinity;

    public virtual void Init()
    {
        aiStoneMsg = "";
        UpdateScore();
    }

    public virtual void ChangeTurn(int playerIndex) => currentTurn = playerIndex;

    public virtual void UpdateScore()
    {
        var players = gameplayController.players;
        for (var i = 0; i < 2; i++)
        {
            scoreTexts[i] = players[i].totalScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
            stoneTexts[i] = players[i].myStones.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public virtual void ShowAiStoneMsg(string msg)
    {
        aiStoneMsg = msg;
        aiStoneMsgShownAt = gameplayController.Engine.Time;
    }
}
