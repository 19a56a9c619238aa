using Rollway.Engine.Prefs;

// Writes an ever-growing counter into a preference store and says "wrote N" after each write returns,
// so a test can kill the process at any moment and check that nothing it was told about was lost.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Rollway.StoreProbe FILE");
    return 2;
}

var store = new FilePreferenceStore(args[0]);
for (var i = store.GetInt("counter") + 1; ; i++)
{
    store.SetInt("counter", i);
    store.SetInt("mirror", -i);
    Console.Out.WriteLine($"wrote {i}");
    Console.Out.Flush();
}
