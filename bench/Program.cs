using FlashCut.Bench;

// Each benchmark prints its figures; run in Release: dotnet run -c Release --project bench -- <name>
var benches = new Dictionary<string, Action>(StringComparer.Ordinal)
{
    ["engine"] = EngineBench.Run,
};

if (args.Length == 0 || !benches.TryGetValue(args[0], out Action? run))
{
    Console.Error.WriteLine($"usage: FlashCut.Bench <{string.Join("|", benches.Keys)}>");
    return 2;
}
run();
return 0;
