namespace Vonta.Game.Board;

/// <summary>One of the board's markers (active bowl, front, back): which bowl it sits on, if shown.</summary>
public sealed class BoardMarker
{
    public bool visible;
    public int side;
    public int bowl;

    public void ShowAt(BowlController bowlController)
    {
        visible = true;
        side = bowlController.playerController.id;
        bowl = bowlController.id;
    }

    public void Hide() => visible = false;
}
