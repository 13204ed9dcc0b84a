// The move engine's stack buffers (the saved state of the endless-move check, the shown board) are
// always written before they are read; zeroing them on every move is wasted work.
[module: System.Runtime.CompilerServices.SkipLocalsInit]
