using Cubeburst.Engine.Storage;

// Each save writes a counter and its negation, so a torn store is visible as a mismatch.
var store = new PreferencesStore(args[0]);
int i = store.GetInt("counter", 0);
var stdout = Console.Out;
while (true)
{
    i++;
    store.SetInt("counter", i);
    store.SetInt("check", -i);
    for (int k = 0; k < 50; k++) store.SetInt("padding" + k, i * k);
    store.Save();
    if (i % 10 == 0) { stdout.WriteLine(i); stdout.Flush(); }
}
