namespace Vonta.Game.Account;

public enum UserDataPermission { Private = 0, Public = 1 }

/// <summary>One entry of the player's record as the backend keeps it.</summary>
public sealed class UserDataRecord
{
    public string Value { get; set; } = "";
    public DateTime LastUpdated { get; set; }
    public UserDataPermission Permission { get; set; } = UserDataPermission.Public;
}
