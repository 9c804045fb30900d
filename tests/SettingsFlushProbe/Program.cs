using FlashCut.Engine;

// Flushes the store in a loop with values that check each other, so a reader can tell a whole
// file from a torn or mixed one: "Check" is N % 5000 characters long and "Sum" is 7 × N.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: FlashCut.SettingsFlushProbe <folder>");
    return 2;
}
var store = new SettingsStore(args[0], new Log(toStderr: false));
int n = store.GetInt("N");
bool announced = false;
while (true)
{
    n++;
    store.SetInt("N", n);
    store.SetString("Check", new string('x', n % 5000));
    store.SetInt("Sum", n * 7);
    store.Flush();
    if (!announced)
    {
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        announced = true;
    }
}
