/*
 * Names the axis of a scrollbar; Vertical is the default value.
 */
namespace Vonta.Engine.Ui;

public enum ScrollbarDirection { Vertical, Horizontal }
