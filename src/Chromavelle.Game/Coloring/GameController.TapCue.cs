using System.Numerics;
using Chromavelle.Engine.Graphics;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.Tasks;
using Chromavelle.Engine.UI;
using Chromavelle.Game.Services;

namespace Chromavelle.Game.Coloring;

/// <summary>
/// A quiet answer to a tap on a region of another colour: the region's number pulses and the selected palette
/// button nudges sideways, so the user sees which colour the tap asked for without a sound or a message.
/// </summary>
public partial class GameController
{
    private const float CueSeconds = 0.35f;
    private const float CuePulse = 0.45f;
    private const float CueNudge = 14f;

    private static readonly Color s_cueInk = new(0.85f, 0.2f, 0.3f, 1f);

    private Node? _cueLabel;
    private Node? _cueButton;

    /// <summary>Taps on a region of another colour answered with the cue in this visit, for state dumps.</summary>
    public int otherColourTaps;

    /// <summary>The cue for a tap at picture pixel (px, py), when an unpainted region of another colour lies there.</summary>
    private void CueOtherColour(int px, int py)
    {
        if (currentSelectedColor is null || hintFillTexture is null || px < 0 || py < 0 || px >= hintFillTexture.Width || py >= hintFillTexture.Height)
        {
            return;
        }

        var code = hintFillTexture.GetPixel32(px, py);
        var region = FindUnpaintedRegion(code);
        if (region is null)
        {
            return;
        }

        otherColourTaps++;
        if (_cueLabel is not null || _cueButton is not null)
        {
            return;
        }

        _cueLabel = region.textGameObject is { IsDestroyed: false } label && label.ActiveInHierarchy ? label : null;
        // The disc moves inside its button, so a strip still laid out by its group cannot put it back mid-nudge.
        _cueButton = currentSelectedColor.colorGameObject?.GetComponent<UINumberController>()?.foreground is { IsDestroyed: false } disc ? disc : null;
        StartTask(AsyncCue(_cueLabel, _cueButton), nameof(AsyncCue));
    }

    private UITextRegion? FindUnpaintedRegion(Color32 code)
    {
        foreach (var uiColor in uiColors)
        {
            if (ReferenceEquals(uiColor, currentSelectedColor))
            {
                continue;
            }

            foreach (var region in uiColor.uiTextRegions)
            {
                if (!region.isFinished && region.region.GetColor() == code)
                {
                    return region;
                }
            }
        }

        return null;
    }

    private IEnumerator<Wait> AsyncCue(Node? label, Node? button)
    {
        var text = label?.GetComponent<Text>();
        var ink = text?.Color ?? Color.Black;
        var buttonStart = button?.LocalPosition ?? Vector2.Zero;
        bool still = Time.MotionScale <= 0f;
        float t = 0f;
        while (t < CueSeconds)
        {
            float k = t / CueSeconds;
            float bump = MathF.Sin(k * MathF.PI);
            if (label is { IsDestroyed: false })
            {
                // Under reduced motion the number only changes colour.
                label.LocalScale = still ? Vector2.One : new Vector2(1f + (CuePulse * bump));
                if (text is not null)
                {
                    text.Color = Color.Lerp(ink, s_cueInk, bump);
                }
            }

            if (button is { IsDestroyed: false } && !still)
            {
                button.LocalPosition = buttonStart + new Vector2(CueNudge * MathF.Sin(k * MathF.PI * 4f) * (1f - k), 0f);
            }

            yield return Wait.NextFrame;
            t += Time.DeltaTime;
        }

        if (label is { IsDestroyed: false })
        {
            label.LocalScale = Vector2.One;
            if (text is not null)
            {
                text.Color = ink;
            }
        }

        if (button is { IsDestroyed: false })
        {
            button.LocalPosition = buttonStart;
        }

        _cueLabel = null;
        _cueButton = null;
    }
}
