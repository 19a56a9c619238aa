using Rollway.Engine.Prefs;

// Writes an ever-growing counter into a preference store and says "wrote N" after each write returns,
// so a test can kill the process at any moment and check that nothing it was told about was lost.
// With "batch" the counter and its mirror are written as one batch, so they must always agree.
if (args.Length is not (1 or 2) || (args.Length == 2 && args[1] != "batch"))
{
    Console.Error.WriteLine("usage: Rollway.StoreProbe FILE [batch]");
    return 2;
}

var batch = args.Length == 2;
var store = new FilePreferenceStore(args[0]);
for (var i = store.GetInt("counter") + 1; ; i++)
{
    if (batch)
    {
        store.Batch(() =>
        {
            store.SetInt("counter", i);
            store.SetInt("mirror", -i);
        });
    }
    else
    {
        store.SetInt("counter", i);
        store.SetInt("mirror", -i);
    }

    Console.Out.WriteLine($"wrote {i}");
    Console.Out.Flush();
}
