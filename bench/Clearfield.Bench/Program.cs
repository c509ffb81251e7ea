/*
 * Maps the first command-line word to one benchmark and turns its result into the process exit
 * code. Figures known to Summary are looked up first, so a figure whose name matched a command in
 * the switch would win over it. In the switch, commands that return a value hand on their own exit
 * code, while the others break out to the final 0. Each benchmark receives the arguments after the
 * first word and parses them itself. Anything unrecognised falls to the usage text.
 */
using Clearfield.Bench;

// Benchmarks: `dotnet run -c Release --project bench/Clearfield.Bench -- <all|FIGURE|store|physics|frame|...> [options]`.
var which = args.Length > 0 ? args[0] : "help";
// Skipping past the end gives an empty array, so with no arguments at all the benchmarks still get
// a usable, empty list.
var rest = args.Skip(1).ToArray();
if (Summary.Find(which) is { } figure) return figure.Run(rest);
switch (which)
{
    case "store": StoreBench.Run(rest); break;
    case "physics": PhysicsBench.Run(rest); break;
    case "frame": FrameBench.Run(rest); break;
    case "frame-cold": FrameBench.Cold(rest); break;
    case "all": Summary.Run(rest); break;
    case "ground": return GroundBench.Run(rest);
    case "view": return ViewBench.Run(rest);
    case "startup": return StartupBench.Run(rest);
    case "startup-child": return StartupBench.ChildRun(rest);
    case "startup-headless": return StartupBench.ChainHeadless(rest);
    // Both values are read by position: a missing one or a count that isn't a whole number throws
    // before anything is written. The line is printed only after Write has returned its number of
    // days.
    case "chain-write": Console.WriteLine($"{LongChain.Write(rest[0], int.Parse(rest[1], System.Globalization.CultureInfo.InvariantCulture))} days written to {rest[0]}"); break;
    case "bare-window": return StartupBench.BareWindow();
    case "autopilot": AutopilotTrace.Run(rest); break;
    case "repeat": AutopilotTrace.Twice(); break;
    case "construction": return ConstructionBench.Run(rest);
    default:
        Console.WriteLine("usage: Clearfield.Bench <all|FIGURE|store|physics|frame|...> [options]");
        Console.WriteLine("  all [--json FILE]       every figure below in a fresh process of its own, in a table beside its goal (and into FILE)");
        foreach (var s in Summary.All)
            Console.WriteLine($"  {s.Name,-23} that figure alone (goal {s.Goal}){(s.Windowed ? ", in a window (under Xvfb when there is no display)" : "")}; --json FILE writes it");
        Console.WriteLine("  frame                   headless frame cost on day 12, cold and warm, for a real save and for all 13 days full");
        Console.WriteLine("  autopilot [S] [EVERY]   plays S seconds with the autopilot, printing what it does every EVERY seconds");
        Console.WriteLine("  repeat                  plays a minute three times in one process and prints the vehicle's path (determinism)");
        Console.WriteLine("  view                    the real game's views at 1280x720 beside a bare instanced loop drawing the same parts (under Xvfb)");
        Console.WriteLine("  startup [--runs N]      start-up to the first playable frame, windowed, beside a bare Raylib window showing one frame (under Xvfb)");
        Console.WriteLine("  startup-headless        the main scene built headless on the chain's last day, 13 days and 26 in turns, and the days built before the first frame");
        Console.WriteLine("  chain-write DIR TIMES   writes the data files of the game's chain repeated TIMES times into DIR");
        Console.WriteLine("  physics [--passes N] [--pieces N]  step time of a field of pieces with a pusher, our layer and plain Jitter2 in turns");
        Console.WriteLine("  store   [--seconds S]   single-write latency (paced and flat out) and 300-key batch time of the SQLite save");
        // Asking for help, or giving no word at all, exits with 0; an unknown word exits with 2,
        // so a calling script can tell a typing mistake from a finished run.
        return which == "help" ? 0 : 2;
}
return 0;
