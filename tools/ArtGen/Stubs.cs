/*
 * Supplies classes whose Generate methods accept an Output and write no images.
 */
namespace FlashCut.ArtGen;
internal static class Effects { public static void Generate(Output o) { } }
internal static class Field { public static void Generate(Output o) { } }
internal static class Ui { public static void Generate(Output o) { } }
internal static class Menu { public static void Generate(Output o) { } }
