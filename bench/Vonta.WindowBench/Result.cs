/// <summary>One side of the comparison: peak working set, whole-frame times and the collector's pauses.</summary>
internal readonly record struct Result(double PeakMb, double Median, double P99, double Worst, double GcPauseMs, int Frames);
