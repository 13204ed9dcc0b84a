/*
 * Draws one player's panel straight to the screen and keeps nothing between calls, so it has to be
 * called again each frame. The caller passes a rectangle already in screen pixels plus k, the
 * factor that scales the insets and font sizes inside it.
 */
using System.Numerics;
using Raylib_cs;
using Vonta.Desktop.Rendering;
using Vonta.Desktop.Text;

namespace Vonta.Desktop.Hosting;

internal static class HudPainter
{
    /// <summary>A player's panel: avatar initial, name, stones and points; the side to move is outlined in ochre.</summary>
    public static void Player(ScreenOverlay ui, Rectangle r, float k, string name, int stones, int points, bool active)
    {
        var accent = active ? new Color(214, 160, 72, 255) : new Color(92, 66, 44, 255);
        ui.Panel(r, 26 * k, new Color(38, 24, 15, 232), accent);
        var avatar = new Vector2(r.X + 75 * k, r.Y + r.Height / 2);
        Raylib.DrawCircleV(avatar, 52 * k, accent);
        // The smaller disc leaves a rim 6 * k wide of the accent showing as a ring.
        Raylib.DrawCircleV(avatar, 46 * k, new Color(164, 72, 44, 255));
        var initial = name.Length > 0 ? name[..1] : "?";
        ui.Label(initial, avatar - new Vector2(0, 34 * k), 50 * k, 0xF4E6C8FFu, TextAlign.Center, bold: true);
        // Eight characters pass whole; "Alexandra", with nine, becomes "Alexandr...".
        var shown = name.Length > 8 ? name[..8] + "..." : name;
        ui.Label(shown, new Vector2(r.X + 150 * k, r.Y + 22 * k), 40 * k, 0xF4E6C8FFu, bold: true);
        ui.Label($"Stones <color=#E8B45A>{stones}</color>    Points <color=#9ED6A5>{points}</color>", new Vector2(r.X + 150 * k, r.Y + 84 * k), 30 * k, 0xCDB893FFu);
    }
}
