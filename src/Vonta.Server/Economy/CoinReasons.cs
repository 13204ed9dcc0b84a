namespace Vonta.Server.Economy;

/// <summary>Why coins changed: the reasons the ledger writes. Other server code may add its own (letters, digits, '_').</summary>
public static class CoinReasons
{
    public const string StartingCoins = "starting_coins";
    public const string Purchase = "purchase";
    public const string AdsFree = "ads_free";
    public const string LinkReward = "link_reward";
    public const string RewardedVideo = "rewarded_video";
    public const string VariantPurchase = "variant_purchase";
    public const string Stake = "stake";
    public const string StakeWin = "stake_win";
    public const string StakeReturn = "stake_return";
    public const string TournamentFee = "tournament_fee";
    public const string TournamentPrize = "tournament_prize";
}
