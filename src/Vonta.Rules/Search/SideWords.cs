using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vonta.Rules.Search;

/// <summary>
/// One side's 20 bowl counts read as three machine words (bowls 0–7, 8–15 and 16–19), so a whole-side
/// question — its stones, whether a bowl holds two, the wave draw patterns — costs a few instructions
/// instead of a loop. A board never holds more than 56 stones, so bytes can be summed without carries.
/// </summary>
[StructLayout(LayoutKind.Auto)]
public readonly struct SideWords
{
    private const ulong Ones = 0x0101010101010101UL;
    private const ulong NotLow = 0xFEFEFEFEFEFEFEFEUL;
    private const ulong Low7 = 0x7F7F7F7F7F7F7F7FUL;
    private const ulong OddBowls = 0xFF00FF00FF00FF00UL;
    private const ulong EvenBowls = 0x00FF00FF00FF00FFUL;

    /// <summary>Bowls 0–7, 8–15 and 16–19 (the last in the low four bytes).</summary>
    public readonly ulong A, B, C;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public SideWords(in SearchBoard board, int side)
    {
        ref var first = ref Unsafe.As<BowlCounts, byte>(ref Unsafe.AsRef(in board.Counts));
        ref var from = ref Unsafe.Add(ref first, side * SearchBoard.Bowls);
        A = Unsafe.ReadUnaligned<ulong>(ref from);
        B = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref from, 8));
        C = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref from, 16));
    }

    private SideWords(ulong a, ulong b, ulong c) => (A, B, C) = (a, b, c);

    public int Total
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (int)(((A + B + C) * Ones) >> 56);
    }

    /// <summary>Stones in the front row (bowls 10–19).</summary>
    public int FrontTotal
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (int)((((B & 0xFFFFFFFFFFFF0000UL) + C) * Ones) >> 56);
    }

    /// <summary>Whether some bowl holds two stones or more.</summary>
    public bool HasTwo
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => ((A | B | C) & NotLow) != 0;
    }

    /// <summary>Keeps the bowls holding at least <paramref name="min"/> (1 or 2) stones, as non-zero bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public SideWords AtLeast(int min) => min <= 1 ? this : new SideWords(A & NotLow, B & NotLow, C & NotLow);

    /// <summary>How many bowls are not empty.</summary>
    public int Occupied
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => BitOperations.PopCount(NonZeroBytes(A)) + BitOperations.PopCount(NonZeroBytes(B)) + BitOperations.PopCount(NonZeroBytes(C));
    }

    /// <summary>Whether any odd bowl (from 1, or from 11 on) is not empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool AnyOdd(bool fromEleven) =>
        ((fromEleven ? 0 : A & OddBowls) | (B & (fromEleven ? 0xFF00FF00FF000000UL : OddBowls)) | (C & 0xFF00FF00UL)) != 0;

    /// <summary>Whether any even bowl (from 0, or from 10 on) is not empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool AnyEven(bool fromTen) =>
        ((fromTen ? 0 : A & EvenBowls) | (B & (fromTen ? 0x00FF00FF00FF0000UL : EvenBowls)) | (C & 0x00FF00FFUL)) != 0;

    /// <summary>A high bit in each byte that is not zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong NonZeroBytes(ulong x) => ((x & Low7) + Low7 | x) & ~Low7;
}
