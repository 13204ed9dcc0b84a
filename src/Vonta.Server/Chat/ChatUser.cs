namespace Vonta.Server.Chat;

/// <summary>An account with at least one chat connection, and the presence it announced.</summary>
public sealed class ChatUser(string userId)
{
    public string UserId { get; } = userId;
    public List<ChatSession> Sessions { get; } = [];
    public int Status { get; set; } = ChatService.StatusOffline;
    public string? StatusMessage { get; set; }
}
