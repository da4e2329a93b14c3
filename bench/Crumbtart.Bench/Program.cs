using Crumbtart.Bench;

// Benchmarks of the desktop layer. Run in Release:
//   dotnet run -c Release --project bench/Crumbtart.Bench -- frame      (needs a display; xvfb-run works)
//   dotnet run -c Release --project bench/Crumbtart.Bench -- startup
//   dotnet run -c Release --project bench/Crumbtart.Bench -- startup-published   (the release build, whole processes)
//   dotnet run -c Release --project bench/Crumbtart.Bench -- transform  (no window: world poses, render list, ray picks)
//   dotnet run -c Release --project bench/Crumbtart.Bench -- stamp      (headless)
//   dotnet run -c Release --project bench/Crumbtart.Bench -- stop-click   (what stops, replays, focus loss and mute sound like)
//   dotnet run -c Release --project bench/Crumbtart.Bench -- sound-table  (every clip rendered and measured: loudness, spectrum, small speakers)
//   dotnet run -c Release --project bench/Crumbtart.Bench -- play       (the bot in the window: CPU per frame, frame-time trace)
//   dotnet run -c Release --project bench/Crumbtart.Bench -- levels     (the bottle level table, docs/levels.md)
//   dotnet run -c Release --project bench/Crumbtart.Bench -- levels-solve 56 60
//   dotnet run -c Release --project bench/Crumbtart.Bench -- bottle-alloc --level 14
//   dotnet run -c Release --project bench/Crumbtart.Bench -- all
var mode = args.Length > 0 ? args[0] : "all";
var rest = args.Skip(1).ToArray();
switch (mode)
{
    case "frame":
        return FrameBench.Run(rest);
    case "startup":
        return StartupBench.Run(rest);
    case "startup-published":
        return PublishedStartupBench.Run(rest);
    case "transform":
        return TransformBench.Run(rest);
    case "stamp":
        return StampBench.Run(rest);
    case "stop-click":
        return StopClickBench.Run(rest);
    case "sound-table":
        return SoundTableBench.Run(rest);
    case "stop-click-child":
        return StopClickBench.Child(rest);
    case "play":
        return PlayBench.Run(rest);
    case "play-child":
        return PlayBench.GameChild(rest);
    case "bare-cpu-child":
        return PlayBench.BareChild(rest);
    case "bare-window":
        return BareWindow.Run(rest);
    case "levels":
        return LevelTable.Run(rest);
    case "levels-rows":
        return LevelTable.Rows(rest);
    case "level-probe":
        return LevelTable.Probe(rest);
    case "levels-solve":
        return LevelTable.Solve(rest);
    case "bottle-alloc":
        return LevelTable.Allocations(rest);
    case "all":
        var a = FrameBench.Run(rest);
        var b = StartupBench.Run(rest);
        var c = StampBench.Run(rest);
        return a != 0 ? a : b != 0 ? b : c;
    default:
        Console.Error.WriteLine($"unknown mode '{mode}': frame, startup, startup-published, transform, stamp, stop-click, sound-table, play, levels, levels-solve, bottle-alloc, all (bare-window, play-child and bare-cpu-child are the harness's own children)");
        return 2;
}
