namespace Vonta.Game.Rankings;

/// <summary>The "settings" object of every tournament-service answer.</summary>
public sealed class CitSettingClass
{
    public string success = "";
    public string message = "";
    public List<string> fields = new();
}
