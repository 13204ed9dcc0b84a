namespace Vonta.Desktop.Board;

/// <summary>The three board markers: the bowl being sown, and the two about to be captured.</summary>
public enum BowlMarker { Active, Front, Back, Hint, HintNext }
