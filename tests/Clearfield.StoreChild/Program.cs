using Clearfield.Platform.Storage;

// Writes single keys and 50-key batches to the store at args[0], printing a line after each write
// has returned, until the parent kills it. The parent then checks that everything printed is there.
using var store = new SqliteKeyValueStore(args[0]);
Console.Out.Flush();
var stdout = Console.Out;
for (int i = 0; ; i++)
{
    store.SetInt("single" + i, i);
    stdout.WriteLine("w " + i);
    if (i % 10 == 9)
    {
        int batch = i / 10;
        using (var b = store.BeginBatch())
        {
            for (int k = 0; k < 50; k++) store.SetInt($"batch{batch}_{k}", batch);
            b.Commit();
        }
        stdout.WriteLine("b " + batch);
    }
    stdout.Flush();
}
