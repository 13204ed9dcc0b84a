namespace Vonta.Engine.Ui;

/// <summary>Which way the value grows along a slider.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }
