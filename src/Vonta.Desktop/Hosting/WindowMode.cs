using Raylib_cs;
using Vonta.Engine.Storage;

namespace Vonta.Desktop.Hosting;

/// <summary>Fullscreen (a borderless window over the whole monitor) or windowed; the choice is kept between runs.</summary>
internal sealed class WindowMode(Preferences prefs)
{
    public const string PreferenceKey = "Fullscreen";

    public bool StoredFullscreen => prefs.GetInt(PreferenceKey) == 1;

    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Brings the window to the stored mode, or fullscreen when asked on the command line.</summary>
    public void ApplyAtStart(bool forceFullscreen)
    {
        if ((forceFullscreen || StoredFullscreen) && !IsFullscreen) Raylib.ToggleBorderlessWindowed();
    }

    public void Set(bool fullscreen)
    {
        if (fullscreen != IsFullscreen) Raylib.ToggleBorderlessWindowed();
        prefs.SetInt(PreferenceKey, fullscreen ? 1 : 0);
        prefs.Save();
    }

    public void Toggle() => Set(!IsFullscreen);
}
