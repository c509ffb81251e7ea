using Clearfield.Platform.Storage;

// A helper process for the store tests, killed by its parent at a moment the parent picks.
//   PATH          single keys and 50-key batches outside frame mode, a line after each has returned.
//   PATH frames   frames flat out: "Money" and 20 keys a frame, "ended F" after each EndFrame.
//   PATH paced    like frames, but prints "written F" after a frame's writes and waits for a line on
//                 stdin: "end" ends the frame; the parent may kill it while it waits instead.
var mode = args.Length > 1 ? args[1] : "writes";
using var store = new SqliteKeyValueStore(args[0]);
var stdout = Console.Out;
if (mode == "writes")
{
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
}

store.EnterFrameMode();
for (int f = 0; ; f++)
{
    // Money and what it bought change in the same frame, as a purchase does in the game.
    store.SetFloat("Money", f + 0.5f);
    for (int k = 0; k < 20; k++) store.SetInt($"frame{f}_{k}", f);
    if (mode == "paced")
    {
        stdout.WriteLine("written " + f);
        stdout.Flush();
        if (Console.In.ReadLine() != "end") return;
    }
    store.EndFrame();
    stdout.WriteLine("ended " + f);
    stdout.Flush();
}
