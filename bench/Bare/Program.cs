using FlashCut.Desktop;
using Raylib_cs;

// An empty window of the given size, cleared every frame, nothing loaded, until it is closed or
// stopped: the memory bench reads it from outside.
// Arguments: WIDTH HEIGHT.
int width = int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture);
int height = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
NativeHeap.Tune();
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "bare");
Raylib.SetTargetFPS(60);
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
