/*
 * Writes one player's name, picture, stones, points and turn colour into the nodes of a seat card.
 * The nodes start out null and the methods use them unchecked, so the creator must assign them
 * before calling UpdateData, ShowScore or the turn methods. Name and points each go to two labels,
 * a front and a shadow, which must carry the same text.
 */
using System.Globalization;
using Vonta.Engine.Scene;
using Vonta.Engine.Ui;
using Vonta.Game.I18n;
using Vonta.Game.Platform;

namespace Vonta.Game.Hud;

public partial class GameMenu
{
    /// <summary>One player's panel on the game screen.</summary>
    public sealed class PlayerInfo
    {
        public Button playerContainer = null!;
        public Image playerImage = null!;
        public Panel hilightImage = null!;
        public Label playerNameText1 = null!;
        public Label playerNameText2 = null!;
        public Label playerStoneText = null!;
        public Label playerScoreText1 = null!;
        public Label playerScoreText2 = null!;
        public Label stonesCaption = null!;
        public Label pointsCaption = null!;
        public Rgba activeTurnColor;
        public Rgba deactiveTurnColor;

        public void UpdateData(Picture? playerImage, string playerName, bool isComputer = false)
        {
            this.playerImage.ImageKey = playerImage?.Key;
            playerNameText1.ShowPlayerName(Substring(playerName, 8), isComputer);
            playerNameText2.ShowPlayerName(Substring(playerName, 8), isComputer);
        }

        /// <summary>
        /// Eight characters pass unchanged; nine, as in "Alexander", become "Alexande...", so the
        /// result can exceed maxLength by three.
        /// </summary>
        public static string Substring(string value, int maxLength) =>
            value.Length > maxLength ? value[..maxLength] + "..." : value;

        /// <summary>
        /// Needs at least three colours: up to 8 stones takes the first, 9 to 15 the second, 17 and
        /// more the third.
        /// </summary>
        public void ShowScore(int stones, int points, Rgba[] stoneColors)
        {
            playerStoneText.Text = stones.ToString(CultureInfo.InvariantCulture);
            playerScoreText1.Text = playerScoreText2.Text = points.ToString(CultureInfo.InvariantCulture);
            // Exactly 16 keeps whatever colour the count came with.
            if (stones >= 17) playerStoneText.Color = stoneColors[2];
            else if (stones == 16) { }
            else if (stones >= 9) playerStoneText.Color = stoneColors[1];
            else playerStoneText.Color = stoneColors[0];
        }

        public void OnMyTurn() => hilightImage.BackgroundColor = activeTurnColor;
        public void OnTurnChange() => hilightImage.BackgroundColor = deactiveTurnColor;
    }
}
