using Engine.Media.Native;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// Clears the colour buffer of the bound target alone (inside the scissor while one is on). Nothing here tests
/// depth, and the software GL spends more on the depth buffer's clear than on the colours'.
/// </summary>
internal static class ColourClear
{
    public static void Clear(Color c)
    {
        Rlgl.DrawRenderBatchActive();
        if (Gl.Load()) Gl.ClearColour(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        else Raylib.ClearBackground(c);
    }
}
