namespace Vonta.Game.Platform;

/// <summary>The device's share sheet. The desktop copies the text to the clipboard.</summary>
public interface IShareSheet
{
    void Share(string subject, string body);
}
