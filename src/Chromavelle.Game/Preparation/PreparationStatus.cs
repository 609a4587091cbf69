namespace Chromavelle.Game.Preparation;

/// <summary>The latest progress of a preparation: written by the worker, read by the frame.</summary>
internal sealed class PreparationStatus : IProgress<PreparationProgress>
{
    private readonly Lock _lock = new();
    private PreparationProgress _latest = new("Preparing the sample pictures", 0);
    private string? _picture;
    private string? _previewFile;

    public void Report(PreparationProgress value)
    {
        lock (_lock)
        {
            // Progress from parallel pictures can arrive out of order; the bar never goes back.
            _latest = value with { Fraction = Math.Max(_latest.Fraction, Math.Clamp(value.Fraction, 0, 1)) };
            if (value.Picture is not null)
            {
                _picture = value.Picture;
                _previewFile = value.PreviewFile;
            }
        }
    }

    /// <summary>The step and fraction of the last report, with the last picture reported so far.</summary>
    public PreparationProgress Latest
    {
        get
        {
            lock (_lock)
            {
                return _latest with { Picture = _picture, PreviewFile = _previewFile };
            }
        }
    }

    public void Reset()
    {
        lock (_lock)
        {
            _latest = new("Preparing the sample pictures", 0);
            _picture = null;
            _previewFile = null;
        }
    }
}
