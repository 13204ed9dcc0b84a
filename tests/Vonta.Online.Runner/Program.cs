using Vonta.Game.Core;
using Vonta.Game.Online;
using Vonta.Online.Runner;

// One side of an online game for the end-to-end test:
//   server titleId roomAppId deviceFolder seed variant
// prints "RESULT <outcome>|<side 0>|<side 1>" when the game has ended.
if (args.Length < 6)
{
    Console.Error.WriteLine("usage: Vonta.Online.Runner SERVER TITLE_ID ROOM_APP_ID DEVICE_FOLDER SEED VARIANT");
    return 2;
}
var timings = new OnlineTimings { CountdownSeconds = 100_000 };
using var player = new HeadlessPlayer(new Uri(args[0]), args[1], args[2], args[3], int.Parse(args[4]), timings);
try
{
    player.LogIn();
    player.PressOnline((GameManager.E_GameVarient)int.Parse(args[5]));
    player.Until(() => player.Gm.gameRunning, "the game to start", 60);
    Console.WriteLine("STARTED bots=" + player.Gm.playingWithBots);
    player.Until(() => player.Ended, "the end of the game", 240);
    Console.WriteLine("RESULT " + player.Result());
    return 0;
}
catch (Exception e)
{
    Console.WriteLine("FAILED " + e.Message.Replace('\n', ' '));
    return 1;
}
