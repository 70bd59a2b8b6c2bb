/*
 * Loads an image file through Raylib on the CPU and reports whether its pixels differ, together
 * with its size and a capped count of distinct colours.
 */
using RL = Raylib_cs.Raylib;

namespace Sandbox.Engine.Raylib;

/// <summary>Image checks that need no window (CI looks at the screenshot with these).</summary>
public static unsafe class RaylibImages
{
    public enum CheckResult { Varied, Blank, Unreadable }

    /// <summary>Blank when every pixel has the same colour.</summary>
    public static CheckResult Check(string path, out int width, out int height, out int distinctSampled)
    {
        // Zeroed up front, so both Unreadable returns leave the out values at 0.
        width = height = distinctSampled = 0;
        if (!File.Exists(path)) return CheckResult.Unreadable;
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var image = RL.LoadImage(path);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return CheckResult.Unreadable;
        try
        {
            width = image.Width;
            height = image.Height;
            var colours = RL.LoadImageColors(image);
            try
            {
                int n = width * height;
                var first = colours[0];
                var seen = new HashSet<uint>();
                bool varied = false;
                for (int i = 0; i < n; i++)
                {
                    var c = colours[i];
                    if (c.R != first.R || c.G != first.G || c.B != first.B || c.A != first.A) varied = true;
                    // The set stops growing at 4096 entries, so distinctSampled is exact below
                    // that and a lower bound at it; varied still looks at every pixel. Each colour
                    // is packed one byte per channel, so two colours share a key only when all
                    // four channels match.
                    if (seen.Count < 4096) seen.Add((uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24));
                }
                distinctSampled = seen.Count;
                return varied ? CheckResult.Varied : CheckResult.Blank;
            }
            finally { RL.UnloadImageColors(colours); }
        }
        finally { RL.UnloadImage(image); }
    }
}
