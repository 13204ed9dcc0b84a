namespace Vonta.Game.Board;

/// <summary>One bowl: its stone count (all the rules read), its stone slots, highlight and facing bowls.</summary>
public sealed class BowlController
{
    public const int SlotCount = 12;

    public BowlController(PlayerController owner, int index)
    {
        playerController = owner;
        id = index;
        isFrontRow = index >= 10;
    }

    public int id;
    public PlayerController playerController;
    public readonly StoneSlot[] ballsPosition = Enumerable.Range(0, SlotCount).Select(_ => new StoneSlot()).ToArray();
    /// <summary>Height of highlight and marker effects above the bowl.</summary>
    public float effectPositionY;
    public int currentBallIndex;
    /// <summary>Null until first used, like the effect it stands for.</summary>
    public bool? hilight_partcle;
    public bool canClick;
    public bool isFrontRow;
    public bool hasKing;
    public BowlController? frontBowl;
    public BowlController? backBowl;
    public int stonecount;

    public bool HighlightShown => hilight_partcle == true;

    public void ResetAll()
    {
        canClick = false;
        currentBallIndex = 0;
        hasKing = false;
        stonecount = 0;
        foreach (var slot in ballsPosition)
        {
            slot.visible = false;
            slot.kingLook = false;
        }
        if (hilight_partcle is not null) hilight_partcle = false;
    }

    public void ShowHideBalls(int steps, bool show)
    {
        if (show)
        {
            for (var i = 0; i < steps; i++)
            {
                if (currentBallIndex < ballsPosition.Length)
                {
                    ballsPosition[currentBallIndex].visible = true;
                    currentBallIndex++;
                }
                stonecount++;
            }
        }
        else
        {
            var from = currentBallIndex - 1;
            for (var slot = from; slot > from - steps; slot--)
            {
                if (slot >= 0 && slot < ballsPosition.Length)
                {
                    ballsPosition[slot].visible = false;
                    currentBallIndex--;
                    if (slot == 0 && hasKing)
                    {
                        hasKing = false;
                        ballsPosition[0].kingLook = false;
                    }
                }
                stonecount--;
            }
            // Stones beyond the drawn slots were counted but not drawn; an emptied bowl never keeps a king.
            if (stonecount <= 0 && hasKing)
            {
                hasKing = false;
                ballsPosition[0].kingLook = false;
            }
        }
        playerController.UpdateBowlStoneCountUI();
    }

    public int GetBallsCount() => stonecount;

    public void ShowHighlight(bool show) => hilight_partcle = show;

    /// <summary>The finger (mouse button) lifted from this bowl.</summary>
    public void OnMouseUp() => playerController.OnBowlTapped(this);
}
