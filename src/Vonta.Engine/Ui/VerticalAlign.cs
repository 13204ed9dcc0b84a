/*
 * Places fitted text by height; overflowing text starts at the top instead.
 */
namespace Vonta.Engine.Ui;

public enum VerticalAlign { Top, Middle, Bottom }
