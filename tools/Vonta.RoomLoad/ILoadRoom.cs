namespace Vonta.RoomLoad;

/// <summary>A room of the run as the senders see it: when its next move is due, and sending it.</summary>
public interface ILoadRoom
{
    long NextDueTicks { get; set; }

    void SendMove();
}
