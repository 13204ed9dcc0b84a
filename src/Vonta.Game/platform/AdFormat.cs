/*
 * Distinguishes the ad kinds an IAdsService creates and an IAdUnit reports.
 */
namespace Vonta.Game.Platform;

public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
}
