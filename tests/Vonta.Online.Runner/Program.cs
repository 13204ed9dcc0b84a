using System.Globalization;
using Vonta.Game.Core;
using Vonta.Game.Online;
using Vonta.Online.Runner;
using Vonta.Rules;

// One side of an online game for the end-to-end tests:
//   server titleId roomAppId deviceFolder seed variant [options]
// options:
//   --join CODE              join the private room with this code instead of random matchmaking
//   --at kind:before|after:N[:SECONDS]   an interruption (background, drop, freeze, await-return); repeatable
//   --step SECONDS           virtual seconds per frame while the board moves
//   --ttl MS                 player time-to-live of a room this copy creates
//   --slow-start SECONDS     real seconds per frame while the first game opens (a slow device)
//   --rematch accept|decline after the game, wait for the other's rematch offer on the finish screen and answer it
//                            (accept: the second game is played too, its end printed as "RESULT2 …"; decline: then back home)
// Every log line is echoed as "LOG <text>", every note as "NOTE <text>"; once the game starts "STARTED bots=…" and
// "NODE <room service address>"; the end is "RESULT <outcome>|<side 0>|<side 1>".
if (args.Length < 6)
{
    Console.Error.WriteLine("usage: Vonta.Online.Runner SERVER TITLE_ID ROOM_APP_ID DEVICE_FOLDER SEED VARIANT [options]");
    return 2;
}
string? joinCode = null;
var script = new List<Interruption>();
var timings = new OnlineTimings { CountdownSeconds = 100_000, SearchStartSeconds = 1 };
float? step = null;
double slowStart = 0;
string? rematch = null;
try
{
    for (var i = 6; i < args.Length; i += 2)
    {
        if (i + 1 >= args.Length) throw new FormatException(args[i] + " needs a value");
        var value = args[i + 1];
        switch (args[i])
        {
            case "--join": joinCode = value; break;
            case "--at": script.Add(Interruption.Parse(value)); break;
            case "--step": step = float.Parse(value, CultureInfo.InvariantCulture); break;
            case "--ttl": timings.PlayerTtlMs = int.Parse(value, CultureInfo.InvariantCulture); break;
            case "--slow-start": slowStart = double.Parse(value, CultureInfo.InvariantCulture); break;
            case "--rematch" when value is "accept" or "decline": rematch = value; break;
            default: throw new FormatException("unknown option " + args[i]);
        }
    }
}
catch (FormatException e)
{
    Console.Error.WriteLine("Vonta.Online.Runner: " + e.Message);
    return 2;
}

var output = Console.Out;
var seed = int.Parse(args[4], CultureInfo.InvariantCulture);
using var player = new HeadlessPlayer(new Uri(args[0]), args[1], args[2], args[3], seed, timings);
player.Log.Written += e => output.WriteLine("LOG " + e.Text.Replace('\n', ' '));
player.Noted += n => output.WriteLine("NOTE " + n);
if (step is { } s) player.Step = s;
player.SlowStartFrameSeconds = slowStart;
foreach (var at in script) player.Script.Enqueue(at);
try
{
    player.LogIn();
    if (joinCode is null) player.PressOnline((E_GameVarient)int.Parse(args[5], CultureInfo.InvariantCulture));
    else player.EnterRoomCode(joinCode);
    player.Until(() => player.Gm.gameRunning, "the game to start", 60);
    output.WriteLine("STARTED bots=" + player.Gm.playingWithBots);
    // On a cluster the room may be on another node than the one this copy was given.
    output.WriteLine("NODE " + player.Rooms.Client.Address);
    player.Until(() => player.Ended, "the end of the game", 600);
    output.WriteLine("RESULT " + player.Result());
    if (rematch is not null)
    {
        player.Until(() => player.Play.Rematch.State == RematchState.Asked, "the rematch offer", 60);
        output.WriteLine("ASKED");
        player.DismissAlerts();
        if (rematch == "decline")
        {
            player.Engine.Driver.Click("finishDeclineBtn");
            player.Engine.Tick(0);
            output.WriteLine("DECLINED " + player.Play.Rematch.State);
            player.Engine.Driver.Click("finishBackBtn");
            player.Until(() => player.Play.Rooms.rooms.CurrentRoom is null, "leaving the room", 20);
        }
        else
        {
            player.Engine.Driver.Click("finishRematchBtn");
            player.NewGame();
            player.Until(() => player.Gm.gameRunning, "the rematch to start", 60);
            output.WriteLine("STARTED2 first=" + player.Game.Controller.firstSide.ToString(CultureInfo.InvariantCulture));
            player.Until(() => player.Ended, "the end of the rematch", 600);
            output.WriteLine("RESULT2 " + player.Result());
        }
    }
    // Stay in the room a moment so the other copy sees the end of the game, not this copy leaving.
    var linger = DateTime.UtcNow.AddSeconds(1);
    player.Until(() => DateTime.UtcNow > linger, "the end", 5);
    return 0;
}
catch (Exception e)
{
    output.WriteLine("FAILED " + e.Message.Replace('\n', ' '));
    return 1;
}
