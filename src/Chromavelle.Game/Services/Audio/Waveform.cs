/*
 * Selects the formula SynthBuffer uses to turn a phase into a sample.
 */
namespace Chromavelle.Game.Services.Audio;

public enum Waveform
{
    Sine,
    Triangle,
    SoftSquare,
}
