/*
 * Opens a 1280 by 720 window, draws one frame, reports it and exits 0, or 1 without a window.
 */
using Raylib_cs;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "raw window");
if (!Raylib.IsWindowReady()) return 1;
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkGray);
Raylib.DrawText("one frame", 20, 20, 20, Color.White);
Raylib.EndDrawing();
Console.WriteLine("first frame shown");
Raylib.CloseWindow();
return 0;
