namespace Vonta.Game.Tests.Audio;

/// <summary>
/// A theory about the sounds' exact bits: the synthesis calls the C library's sin, cos and exp, whose
/// last bits differ between systems, so the bits recorded here hold for Linux's.
/// </summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the recorded bits are those of Linux's maths library";
    }
}
