namespace Vonta.Engine.Input;

/// <summary>The keys the UI reacts to; the host maps its own key codes onto these.</summary>
public enum Key { Backspace, Delete, Left, Right, Home, End, Enter, Escape, Tab, A, C, V, X, H, Z, Up, Down, Space, F11 }
