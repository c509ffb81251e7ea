using Clearfield.Bench;

// Benchmarks: `dotnet run -c Release --project bench/Clearfield.Bench -- <all|store|physics|render|frame> [options]`.
var which = args.Length > 0 ? args[0] : "help";
var rest = args.Skip(1).ToArray();
switch (which)
{
    case "store": StoreBench.Run(rest); break;
    case "physics": PhysicsBench.Run(rest); break;
    case "render": return RenderBench.Run(rest);
    case "frame": FrameBench.Run(rest); break;
    case "frame-cold": FrameBench.Cold(rest); break;
    case "all": Summary.Run(rest); break;
    case "ground": return GroundBench.Run(rest);
    case "view": return ViewBench.Run(rest);
    case "startup": return StartupBench.Run(rest);
    case "bare-window": return StartupBench.BareWindow();
    case "autopilot": AutopilotTrace.Run(rest); break;
    case "repeat": AutopilotTrace.Twice(); break;
    case "construction": return ConstructionBench.Run(rest);
    default:
        Console.WriteLine("usage: Clearfield.Bench <all|store|physics|render|frame> [options]");
        Console.WriteLine("  all                     frame, physics and autopilot figures on one screen, beside their goals");
        Console.WriteLine("  frame                   headless frame cost on day 12, cold and warm, for a real save and for all 13 days full");
        Console.WriteLine("  autopilot [S] [EVERY]   plays S seconds with the autopilot, printing what it does every EVERY seconds");
        Console.WriteLine("  repeat                  plays a minute three times in one process and prints the vehicle's path (determinism)");
        Console.WriteLine("  view                    the real game's busiest view at 1280x720 beside a bare instanced loop drawing the same parts (under Xvfb)");
        Console.WriteLine("  startup [--runs N]      start-up to the first playable frame, windowed, beside a bare Raylib window showing one frame (under Xvfb)");
        Console.WriteLine("  render                  frame time at 1280x720 for 500, 2,000 and 5,000 objects, beside a bare Raylib loop (under Xvfb)");
        Console.WriteLine("  physics [--passes N]    step time of a 2,000-piece field with a pusher, our layer and plain Jitter2 in turns");
        Console.WriteLine("  store   [--seconds S]   single-write latency (paced and flat out) and 300-key batch time of the SQLite save");
        return which == "help" ? 0 : 2;
}
return 0;
