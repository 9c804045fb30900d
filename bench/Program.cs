using FlashCut.Bench;

// Each benchmark prints its figures; run in Release: dotnet run -c Release --project bench -- <name>
var benches = new Dictionary<string, Action<string[]>>(StringComparer.Ordinal)
{
    ["engine"] = _ => EngineBench.Run(),
    ["contacts"] = ContactsBench.Run,
    ["stress"] = StressBench.Run,
    ["match"] = StressBench.RunMatch,
    ["render"] = RenderBench.Run,
    ["replay"] = ReplayBench.Run,
    ["startup"] = StartupBench.Run,
    ["memory"] = MemoryBench.Run,
};

if (args.Length == 0 || !benches.TryGetValue(args[0], out Action<string[]>? run))
{
    Console.Error.WriteLine($"usage: FlashCut.Bench <{string.Join("|", benches.Keys)}>");
    return 2;
}
run(args[1..]);
return 0;
