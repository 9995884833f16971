using Raylib_cs;
Raylib.InitWindow(450, 800, "AddonShelf");
Raylib.SetTargetFPS(60);
int frames = 0;
while (!Raylib.WindowShouldClose() && frames++ < 3) { Raylib.BeginDrawing(); Raylib.ClearBackground(Color.SkyBlue); Raylib.EndDrawing(); }
Raylib.CloseWindow();
