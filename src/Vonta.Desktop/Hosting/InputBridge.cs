using System.Numerics;
using System.Text;
using Raylib_cs;
using Vonta.Engine;
using Vonta.Engine.Input;

namespace Vonta.Desktop.Hosting;

/// <summary>
/// Mouse, keyboard and dropped files into the engine: the mouse acts as a single finger, keys go to the focused
/// field (with repeat while held), Esc goes through the UI so it leaves a field first and is Back otherwise.
/// Reports whether the pointer is over the UI, so the board only sees clicks the UI did not take.
/// </summary>
internal sealed class InputBridge
{
    private readonly GameEngine _engine;
    private Vector2 _last = new(-1, -1);
    private readonly PointerOwnership _ownership = new();

    public InputBridge(GameEngine engine)
    {
        _engine = engine;
        engine.Input.Clipboard = new RaylibClipboard();
        KeySink = (key, mods) => engine.Input.KeyDown(key, mods);
    }

    /// <summary>Where key presses go: the engine's UI input, or the game, which handles Enter on alerts first.</summary>
    public Action<Key, KeyModifiers> KeySink { get; set; }

    /// <summary>Feeds this frame's input; returns true when the pointer belongs to the UI this frame.</summary>
    public bool Pump()
    {
        var input = _engine.Input;
        var mouse = Raylib.GetMousePosition();
        var canvas = _engine.Screen.WindowToCanvas(mouse);
        if (mouse != _last)
        {
            input.PointerMove(canvas);
            _last = mouse;
        }
        var overUi = input.HitTest(canvas) is not null;
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        var released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        var ownedByUi = _ownership.UiOwns(overUi, pressed, released);
        if (pressed) input.PointerDown(canvas);
        if (released) input.PointerUp(canvas);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Wheel(wheel);

        // Raylib keeps the dropped paths until they are read; GetDroppedFiles reads and frees them.
        if (Raylib.IsFileDropped()) input.DropFiles(Raylib.GetDroppedFiles());

        var typed = new StringBuilder();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32) typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0) input.TextInput(typed.ToString());

        var mods = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)) mods |= KeyModifiers.Shift;
        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) mods |= KeyModifiers.Control;
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) mods |= KeyModifiers.Alt;
        foreach (var (raylib, key, repeats) in Keys)
            if (Raylib.IsKeyPressed(raylib) || (repeats && Raylib.IsKeyPressedRepeat(raylib)))
                if (key is not (Key.A or Key.C or Key.V or Key.X) || mods.HasFlag(KeyModifiers.Control))
                    KeySink(key, mods);
        return ownedByUi;
    }

    private static readonly (KeyboardKey, Key, bool)[] Keys =
    [
        (KeyboardKey.Backspace, Key.Backspace, true), (KeyboardKey.Delete, Key.Delete, true),
        (KeyboardKey.Left, Key.Left, true), (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Home, Key.Home, false), (KeyboardKey.End, Key.End, false),
        (KeyboardKey.Enter, Key.Enter, false), (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Escape, Key.Escape, false), (KeyboardKey.Tab, Key.Tab, false),
        (KeyboardKey.Up, Key.Up, true), (KeyboardKey.Down, Key.Down, true), (KeyboardKey.Space, Key.Space, false), (KeyboardKey.F11, Key.F11, false),
        (KeyboardKey.A, Key.A, false), (KeyboardKey.C, Key.C, false), (KeyboardKey.V, Key.V, false), (KeyboardKey.X, Key.X, false),
        (KeyboardKey.H, Key.H, false), (KeyboardKey.Z, Key.Z, false),
    ];
}
