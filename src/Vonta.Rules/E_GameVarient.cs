namespace Vonta.Rules;

/// <summary>The eight rule variants; the numbers are stored and sent, so they never change.</summary>
public enum E_GameVarient
{
    Vonta_Basic = 0,
    Vonta_Ngangu = 1,
    Vonta_Wela = 2,
    Vonta_2Way = 3,
    Vonta_2WayAdavnce = 4,
    Vonta_Wave = 5,
    Vonta_2WayPlusWave = 6,
    Vonta_King = 7,
}
