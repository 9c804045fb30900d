/*
 * Command-line entry point that picks a job from the first argument: a contact sheet, desktop
 * icons, a comparison strip or, with no matching option, the full art set. That last path passes
 * one Output through the generators in turn and can then write a table. It returns 0 after a job
 * and 2 when no argument is given.
 */
namespace FlashCut.ArtGen;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: ArtGen <repo>/assets [<repo>/docs/assets.md]  |  ArtGen --sheet <assets> <out.png> [filter] [cell]  |  ArtGen --icons <repo>/packaging  |  ArtGen --strip <before.png> <after.png> <out.png> [half-width half-height]");
            return 2;
        }

        if (args[0] == "--sheet" && args.Length >= 3)
        {
            // Without the optional arguments the filter is empty and the cell is 220.
            Sheet.Write(Path.GetFullPath(args[1]), args[2], args.Length >= 4 ? args[3] : "",
                args.Length >= 5 ? int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : 220);
            return 0;
        }

        if (args[0] == "--icons" && args.Length >= 2)
        {
            DesktopIcons.Write(args[1]);
            return 0;
        }

        if (args[0] == "--strip" && args.Length >= 4)
        {
            // Width and height are taken only as a pair; with just one given, both defaults apply.
            int w = args.Length >= 6 ? int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture) : 360;
            int h = args.Length >= 6 ? int.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture) : 640;
            Strip.Write(args[1], args[2], args[3], w, h);
            return 0;
        }

        var output = new Output(Path.GetFullPath(args[0]));
        Characters.Generate(output);
        Effects.Generate(output);
        Field.Generate(output);
        Ui.Generate(output);
        Menu.Generate(output);
        if (args.Length >= 2) output.WriteTable(args[1]);
        Console.WriteLine($"wrote {output.FileCount} images under {Path.GetFullPath(args[0])}");
        return 0;
    }
}
