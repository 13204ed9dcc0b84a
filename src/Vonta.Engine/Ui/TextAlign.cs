/*
 * Places label text, or children in a vertical stack, across the width.
 */
namespace Vonta.Engine.Ui;

public enum TextAlign { Left, Center, Right }
