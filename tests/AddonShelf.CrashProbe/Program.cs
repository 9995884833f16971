using AddonShelf.Engine;
using AddonShelf.Platform;

// Saves the settings file over and over, for a test that kills this process at a random moment.
// Each round writes the round number into every key, so a torn file would show mixed rounds.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: AddonShelf.CrashProbe <config folder>");
    return 2;
}
var store = new JsonSettingsStore(args[0], new Log());
int round = store.GetInt("round");
while (true)
{
    round++;
    store.SetInt("round", round);
    for (int k = 0; k < 50; k++) store.SetString("key" + k, $"{round}:{new string('x', 200)}");
    store.Save();
    Console.Out.WriteLine(round);
    Console.Out.Flush();
}
