namespace Vonta.Engine.Ui;

/// <summary>How much of an image is drawn by <see cref="Image.FillAmount"/>: none (all of it), a bar, or a clock sweep.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial }
