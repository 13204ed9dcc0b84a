/*
 * Carries a parsed tournament list, with its settings, to TournamentMenu's routine.
 */
namespace Vonta.Game.Rankings;

public sealed class TournamentListResponseRootClass
{
    public CitSettingClass settings = new();
    public List<TournamentListResponseDataClass> data = new();
}
