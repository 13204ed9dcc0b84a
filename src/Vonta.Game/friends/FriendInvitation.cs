using System.Globalization;

namespace Vonta.Game.Friends;

/// <summary>
/// A friend's invitation to a private room, as it travels in a private chat message:
/// "INVITE_TO_PLAY_PRIVATE;" + name + ";" + stake + ";" + room code.
/// </summary>
public sealed record FriendInvitation(string SenderId, string SenderName, int Stake, string RoomCode)
{
    public const string Marker = "INVITE_TO_PLAY_PRIVATE";
    public const int RoomCodeLength = 8;
    /// <summary>Names longer than this are cut for the alert; the record keeps the whole name.</summary>
    public const int MaxShownNameChars = 40;

    /// <summary>The message text; <paramref name="stakeAndCode"/> is stake + ";" + room code.</summary>
    public static string Message(string senderName, string stakeAndCode) => Marker + ";" + senderName + ";" + stakeAndCode;

    /// <summary>
    /// Reads an invitation defensively: the marker first, then the name, and the stake and the room code as
    /// the last two fields (a name may itself hold ';'). The stake is a whole number of coins (0 included) and the code
    /// eight digits; anything else is refused with the reason.
    /// </summary>
    public static bool TryParse(string senderId, string message, out FriendInvitation? invitation, out string reason)
    {
        invitation = null;
        var fields = message.Split(';');
        if (fields.Length < 4)
        {
            reason = "expected 4 fields, got " + fields.Length.ToString(CultureInfo.InvariantCulture);
            return false;
        }
        if (fields[0] != Marker)
        {
            reason = "it does not start with " + Marker;
            return false;
        }
        var stakeText = fields[^2];
        var code = fields[^1];
        // Digits only: no sign, no spaces, no other scripts' digits; a stake is a coin count that fits an int.
        if (stakeText.Length == 0 || !stakeText.All(char.IsAsciiDigit)
            || !int.TryParse(stakeText, NumberStyles.None, CultureInfo.InvariantCulture, out var stake))
        {
            reason = "the stake \"" + Shorten(stakeText) + "\" is not a whole number of coins";
            return false;
        }
        if (code.Length != RoomCodeLength || !code.All(char.IsAsciiDigit))
        {
            reason = "the room code \"" + Shorten(code) + "\" is not " + RoomCodeLength.ToString(CultureInfo.InvariantCulture) + " digits";
            return false;
        }
        var name = string.Join(';', fields[1..^2]).Trim();
        invitation = new FriendInvitation(senderId, name, stake, code);
        reason = "";
        return true;
    }

    /// <summary>The name as the screens show it: control characters and markup brackets dropped, very long names cut.</summary>
    public string ShownName
    {
        get
        {
            var clean = new string(SenderName.Where(c => !char.IsControl(c) && c is not '<' and not '>').ToArray());
            return clean.Length > MaxShownNameChars ? clean[..MaxShownNameChars] + "..." : clean;
        }
    }

    private static string Shorten(string text) => text.Length > 16 ? text[..16] + "..." : text;
}
