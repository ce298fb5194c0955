using System.Runtime.InteropServices;
using TwinTiles.GameServer;

// The standalone game server: dotnet run --project src/GameServer -- --urls http://127.0.0.1:5080 [--data DIR] [--clock-offset HOURS] [--mailbox-filler N] [--desktop-contests] [--dev-calls]
// [--xpromo-urls URL]: it also answers on the cross-promotion server's own address (port 8084 unless given; "none" for no second address).
// The database and the keys are the players' alone: nothing this process makes is readable by other users.
TwinTiles.GameServer.Storage.DataFiles.RestrictNewFiles();
var options = new GameServerOptions
{
    Urls = new List<string> { "http://127.0.0.1:5080" },
    DataFolder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "TwinTiles", "server"),
    ContentFolder = Path.Combine(AppContext.BaseDirectory, "content"),
};
var xpromoUrls = new List<string> { "http://127.0.0.1:8084" };
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
    switch (args[i])
    {
        case "--urls": options.Urls = Next().Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList(); break;
        case "--data": options.DataFolder = Next(); break;
        case "--content": options.ContentFolder = Next(); break;
        case "--allow-remote": options.AllowRemote = true; break;
        case "--desktop-contests": options.DesktopContestSchedule = true; break;
        case "--seed-banana-chance": options.SeedBananaChance = true; break;
        case "--dev-calls": options.DeveloperCalls = true; break;
        case "--xpromo-urls":
            var given = Next();
            xpromoUrls = given == "none" ? new List<string>() : given.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
            break;
        case "--clock-offset":
            // Hours (a fraction or negative too) the game clock runs ahead of the true one, for testers.
            if (!double.TryParse(Next(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var hours) || Math.Abs(hours) > 24 * 366)
            {
                Console.Error.WriteLine("--clock-offset needs a number of hours.");
                return 2;
            }
            options.ClockOffset = TimeSpan.FromHours(hours);
            break;
        case "--mailbox-filler":
            // Plain gifts in each new account's mailbox, for testers of the mailbox limit.
            if (!int.TryParse(Next(), out var filler) || filler < 0 || filler > TwinTiles.GameServer.Calls.MailSeeds.MaxFiller)
            {
                Console.Error.WriteLine($"--mailbox-filler needs a count from 0 to {TwinTiles.GameServer.Calls.MailSeeds.MaxFiller}.");
                return 2;
            }
            options.MailboxFiller = filler;
            break;
        default:
            Console.Error.WriteLine($"Unknown option {args[i]}. Options: --urls URL[;URL] --xpromo-urls URL[;URL]|none --data DIR --content DIR --allow-remote --clock-offset HOURS --mailbox-filler N --desktop-contests --seed-banana-chance --dev-calls");
            return 2;
    }
}

foreach (var url in xpromoUrls)
    if (!options.Urls.Contains(url)) options.Urls.Add(url);

try
{
    await using var host = await GameServerHost.StartAsync(options);
    // SIGINT and SIGTERM end the wait; leaving the block stops Kestrel and closes the database (WAL checkpointed).
    var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    void Stop(PosixSignalContext signal)
    {
        signal.Cancel = true;
        stop.TrySetResult();
    }
    using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
    using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
    await stop.Task;
    Console.WriteLine("The game server is stopping.");
}
catch (IOException e) when (InUse(e))
{
    // Mostly the cross-promotion address: another server (a game's embedded one too) already answers there.
    var taken = xpromoUrls.FirstOrDefault(u => e.Message.Contains(u, StringComparison.OrdinalIgnoreCase));
    Console.Error.WriteLine("The game server could not start: " + e.Message);
    Console.Error.WriteLine(taken != null
        ? $"{taken} is the cross-promotion address, which another program holds. Start with --xpromo-urls none to leave it out, or --xpromo-urls URL for another."
        : "Another program listens on that address: close it, or give another with --urls URL.");
    return 1;
}
catch (TwinTiles.GameServer.Storage.DiskFullException e)
{
    Console.Error.WriteLine("The game server could not start: " + e.Message);
    return TwinTiles.GameServer.Storage.DiskFullException.ExitCode;
}
catch (TwinTiles.GameServer.Storage.DataFileException e)
{
    Console.Error.WriteLine("The game server could not start: " + e.Message);
    return TwinTiles.GameServer.Storage.DataFileException.ExitCode;
}
catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidDataException or IOException)
{
    Console.Error.WriteLine("The game server could not start: " + e.Message);
    return 1;
}
Console.WriteLine("The game server stopped.");
return 0;

static bool InUse(Exception e)
{
    for (var x = e; x != null; x = x.InnerException)
        if (x is Microsoft.AspNetCore.Connections.AddressInUseException) return true;
    return false;
}
