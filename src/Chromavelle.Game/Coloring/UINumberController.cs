using System.Globalization;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Game.Coloring;

/// <summary>A palette button: the number on a disc of the paint colour, and a ring that marks selection and progress.</summary>
public sealed class UINumberController : Component
{
    private const int BrightColorThreshold = 186;

    /// <summary>The ring; shown only while selected, its arc shows the progress.</summary>
    public Node? backgruond;

    /// <summary>
    /// Optional full circle under the ring, shown with it: with nothing painted yet the progress arc is empty, and
    /// the selected colour must still stand out.
    /// </summary>
    public Node? ringTrack;

    /// <summary>Opacity of the track relative to the ring's.</summary>
    public float ringTrackAlpha = 0.5f;

    /// <summary>The disc in the paint colour.</summary>
    public Node? foreground;
    public Text? text;
    public Text? progressText;

    /// <summary>Optional letter for the paint's hue, shown under the colour-blind aid.</summary>
    public Text? codeText;
    public UIColor? uiColor;
    public bool isSelected;

    /// <summary>⌊0.299 R + 0.587 G + 0.114 B⌋ on the bytes, in single precision as the shader-side code does.</summary>
    public static int Brightness(Color32 c)
    {
        float value = ((c.R * 0.299f) + (c.G * 0.587f)) + (c.B * 0.114f);
        return (int)value;
    }

    public void SetColorNumber(UIColor color)
    {
        ArgumentNullException.ThrowIfNull(color);
        uiColor = color;
        var data = color.colorData;
        if (text is not null)
        {
            text.Value = data.index.ToString(CultureInfo.InvariantCulture);
        }

        var paint = new Color32((byte)data.r, (byte)data.g, (byte)data.b, 255);
        if (foreground?.GetComponent<Graphic>() is { } disc)
        {
            disc.Color = paint;
        }

        bool bright = Brightness(paint) >= BrightColorThreshold;
        if (text is not null)
        {
            text.Color = bright ? Color.Black : Color.White;
        }

        if (codeText is not null)
        {
            codeText.Value = HueCode(paint);
            codeText.Color = bright ? Color.Black : Color.White;
            codeText.Node.SetActive(Services.SettingsController.IsColorBlindAid);
        }

        var ringColor = bright ? new Color(0f, 0f, 0f, 0.5f) : ((Color)paint).WithAlpha(220f / 255f);
        if (backgruond?.GetComponent<Graphic>() is { } ring)
        {
            ring.Color = ringColor;
        }

        if (ringTrack?.GetComponent<Graphic>() is { } track)
        {
            track.Color = ringColor.WithAlpha(ringColor.A * ringTrackAlpha);
        }

        backgruond?.SetActive(false);
        ringTrack?.SetActive(false);
    }

    /// <summary>
    /// A short name for the paint's hue: K black, W white, N grey, Br brown, R red, O orange, Y yellow, G green,
    /// C cyan, B blue, V violet, P pink. It tells colours apart that a colour-blind eye sees alike.
    /// </summary>
    public static string HueCode(Color32 c)
    {
        float r = c.R / 255f, g = c.G / 255f, b = c.B / 255f;
        float max = MathF.Max(r, MathF.Max(g, b));
        float min = MathF.Min(r, MathF.Min(g, b));
        float chroma = max - min;
        float saturation = max <= 0f ? 0f : chroma / max;
        if (max < 0.18f)
        {
            return "K";
        }

        if (saturation < 0.15f)
        {
            return max > 0.85f ? "W" : "N";
        }

        float hue = max == r ? 60f * (((g - b) / chroma) % 6f) : max == g ? 60f * (((b - r) / chroma) + 2f) : 60f * (((r - g) / chroma) + 4f);
        if (hue < 0f)
        {
            hue += 360f;
        }

        if (hue < 48f && max < 0.7f)
        {
            return "Br";
        }

        return hue switch
        {
            < 12f => "R",
            < 42f => "O",
            < 70f => "Y",
            < 165f => "G",
            < 195f => "C",
            < 255f => "B",
            < 290f => "V",
            < 345f => "P",
            _ => "R",
        };
    }

    public void SetSelected(bool selected)
    {
        ringTrack?.SetActive(selected);
        backgruond?.SetActive(selected);
        isSelected = selected;
    }

    public bool IsSelected() => isSelected;

    public void SetProgress(int progress)
    {
        if (uiColor is null || backgruond?.GetComponent<CircleArc>() is not { } arc)
        {
            return;
        }

        arc.FillAmount = uiColor.totalItem <= 0 ? 0f : progress / (float)uiColor.totalItem;
    }

    public void SetProgressText(int finished, int total)
    {
        if (progressText is not null)
        {
            progressText.Value = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", finished, total);
        }
    }
}
