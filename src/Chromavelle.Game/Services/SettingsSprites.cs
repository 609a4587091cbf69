using Chromavelle.Engine.Graphics;

namespace Chromavelle.Game.Services;

/// <summary>
/// The settings panel's small pictures, drawn once per process: the on and off switches, the plain and the
/// patterned swatch, the check mark and the link arrow. They are tiny and shared by every home screen, so they
/// live as long as the process instead of being made and freed with each screen.
/// </summary>
public static class SettingsSprites
{
    private const int SwitchWidth = 96;
    private const int SwitchHeight = 48;
    private const int SwatchSize = 64;

    private static readonly Color32 s_onTrack = new(76, 175, 105, 255);
    private static readonly Color32 s_offTrack = new(196, 198, 204, 255);
    private static readonly Color32 s_knob = new(255, 255, 255, 255);
    private static readonly Color32 s_stripe = new(120, 120, 130, 255);

    private static Sprite? s_switchOn;
    private static Sprite? s_switchOff;
    private static Sprite? s_circle;
    private static Sprite? s_pattern;
    private static Sprite? s_check;
    private static Sprite? s_arrow;

    public static Sprite SwitchOn => s_switchOn ??= Make(DrawSwitch(true), "switch on");

    public static Sprite SwitchOff => s_switchOff ??= Make(DrawSwitch(false), "switch off");

    /// <summary>A white disc, tinted with the colour it shows.</summary>
    public static Sprite Circle => s_circle ??= Make(DrawDisc(striped: false), "swatch");

    /// <summary>A disc of diagonal stripes: the choice that highlights by pattern.</summary>
    public static Sprite Pattern => s_pattern ??= Make(DrawDisc(striped: true), "pattern swatch");

    public static Sprite Check => s_check ??= Make(DrawCheck(), "check");

    public static Sprite Arrow => s_arrow ??= Make(DrawArrow(), "link arrow");

    private static Sprite Make(Texture2D texture, string name)
    {
        texture.Name = name;
        texture.Apply();
        return Sprite.Create(texture);
    }

    private static Texture2D DrawSwitch(bool on)
    {
        var texture = new Texture2D(SwitchWidth, SwitchHeight);
        var pixels = texture.WriteAll();
        float r = SwitchHeight / 2f;
        float knobX = on ? SwitchWidth - r : r;
        for (int y = 0; y < SwitchHeight; y++)
        {
            for (int x = 0; x < SwitchWidth; x++)
            {
                float px = x + 0.5f;
                float py = y + 0.5f;

                // Distance to the track's centre line makes the pill; the knob is a disc a little inside it.
                float cx = Math.Clamp(px, r, SwitchWidth - r);
                float track = Coverage(Distance(px, py, cx, r), r);
                float knob = Coverage(Distance(px, py, knobX, r), r - 5f);
                var colour = Blend(on ? s_onTrack : s_offTrack, s_knob, knob);
                pixels[(y * SwitchWidth) + x] = WithAlpha(colour, track);
            }
        }

        return texture;
    }

    private static Texture2D DrawDisc(bool striped)
    {
        var texture = new Texture2D(SwatchSize, SwatchSize);
        var pixels = texture.WriteAll();
        float r = SwatchSize / 2f;
        for (int y = 0; y < SwatchSize; y++)
        {
            for (int x = 0; x < SwatchSize; x++)
            {
                float cover = Coverage(Distance(x + 0.5f, y + 0.5f, r, r), r - 1f);
                var colour = striped && ((x + y) / 8 % 2) == 0 ? s_stripe : s_knob;
                pixels[(y * SwatchSize) + x] = WithAlpha(colour, cover);
            }
        }

        return texture;
    }

    private static Texture2D DrawCheck()
    {
        var texture = new Texture2D(SwatchSize, SwatchSize);
        var pixels = texture.WriteAll();
        float r = SwatchSize / 2f;
        for (int y = 0; y < SwatchSize; y++)
        {
            for (int x = 0; x < SwatchSize; x++)
            {
                float px = x + 0.5f;
                float py = y + 0.5f;
                float disc = Coverage(Distance(px, py, r, r), r - 1f);

                // Two strokes, short then long, in texture space (y up).
                float stroke = MathF.Min(SegmentDistance(px, py, 16f, 34f, 27f, 22f), SegmentDistance(px, py, 27f, 22f, 48f, 44f));
                float mark = Coverage(stroke, 4.5f);
                pixels[(y * SwatchSize) + x] = WithAlpha(Blend(s_onTrack, s_knob, mark), disc);
            }
        }

        return texture;
    }

    private static Texture2D DrawArrow()
    {
        var texture = new Texture2D(SwatchSize, SwatchSize);
        var pixels = texture.WriteAll();
        for (int y = 0; y < SwatchSize; y++)
        {
            for (int x = 0; x < SwatchSize; x++)
            {
                float px = x + 0.5f;
                float py = y + 0.5f;
                float stroke = MathF.Min(SegmentDistance(px, py, 24f, 12f, 42f, 32f), SegmentDistance(px, py, 42f, 32f, 24f, 52f));
                pixels[(y * SwatchSize) + x] = WithAlpha(s_stripe, Coverage(stroke, 4f));
            }
        }

        return texture;
    }

    private static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));

    private static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax;
        float dy = by - ay;
        float t = Math.Clamp((((x - ax) * dx) + ((y - ay) * dy)) / ((dx * dx) + (dy * dy)), 0f, 1f);
        return Distance(x, y, ax + (t * dx), ay + (t * dy));
    }

    // One pixel of soft edge.
    private static float Coverage(float distance, float radius) => Math.Clamp(radius - distance + 0.5f, 0f, 1f);

    private static Color32 Blend(Color32 a, Color32 b, float t) => new(
        (byte)(a.R + ((b.R - a.R) * t)),
        (byte)(a.G + ((b.G - a.G) * t)),
        (byte)(a.B + ((b.B - a.B) * t)),
        255);

    private static Color32 WithAlpha(Color32 c, float alpha) => new(c.R, c.G, c.B, (byte)(alpha * 255f));
}
