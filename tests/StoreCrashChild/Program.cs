using Cubeburst.Engine.Storage;

// Each save writes a counter and its negation, so a torn store is visible as a mismatch. With "behind" the saves are
// written behind, many to a frame as coins land; a printed number has been flushed, so the store holds at least that.
var store = new PreferencesStore(args[0], writeBehind: args.Length > 1 && args[1] == "behind");
int i = store.GetInt("counter", 0);
var stdout = Console.Out;
while (true)
{
    i++;
    store.SetInt("counter", i);
    store.SetInt("check", -i);
    for (int k = 0; k < 50; k++) store.SetInt("padding" + k, i * k);
    store.Save();
    if (i % 10 == 0)
    {
        store.Flush();
        stdout.WriteLine(i);
        stdout.Flush();
    }
}
