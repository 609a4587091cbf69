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
