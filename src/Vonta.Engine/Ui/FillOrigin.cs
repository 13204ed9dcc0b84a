namespace Vonta.Engine.Ui;

/// <summary>The edge a fill starts from; for a radial fill, where the sweep begins (Top is twelve o'clock).</summary>
public enum FillOrigin { Bottom, Right, Top, Left }
