namespace Vonta.Rooms.Tests;

/// <summary>A test of something only Linux has; skipped elsewhere, with the reason.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux (epoll)";
    }
}
