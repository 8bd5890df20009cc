using Funfair.Engine;
using NorvaneInteractive.Wendra;

// usage: Funfair.SaveKiller loop|dump <data folder>
//   loop: load (or create) the save file, then change and save the record as fast as it can until killed
//   dump: load the save file and print the record and every warning
if (args.Length != 2) return 2;
Application.Configure(new ApplicationOptions { DataDirectory = args[1] });
var sink = new ListLogSink();
Log.SetSinks(sink);
Wendra_SaveSystem.LoadProgress();

if (args[0] == "dump")
{
    foreach (var warning in sink.Messages(LogLevel.Warning)) Console.WriteLine("warning: " + warning);
    Console.WriteLine(JsonRecord.ToJson(SaveData.Instance!));
    return 0;
}

var record = SaveData.Instance!;
Console.WriteLine("ready");
Console.Out.Flush();
for (long i = 1; ; i++)
{
    record.Coins = (int)(i % 100000);
    record.Level = 1 + (int)(i % 5);
    record.ScoreSaved[(int)(i % 4)] = (int)i;
    record.MusicVolume = (i % 10) / 10f;
    if (record.PlayersData.Count < 40) record.PlayersData.Add(new PlayerData(i % 2 == 0));
    else record.PlayersData[(int)(i % 40)].isUnlocked = i % 3 == 0;
    Wendra_SaveSystem.SaveProgress();
}
