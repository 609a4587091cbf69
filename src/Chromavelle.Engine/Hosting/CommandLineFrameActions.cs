/*
 * Checks the frame count after each late update against the frames asked for, requesting
 * screenshots first and quitting second.
 */
using Chromavelle.Engine.Runtime;

namespace Chromavelle.Engine.Hosting;

/// <summary>Carries out --frames and --screenshot: screenshots go to the window's sink, and the run quits after the last frame.</summary>
public sealed class CommandLineFrameActions : IFrameSystem
{
    private readonly long? _frames;
    private readonly ScreenshotRequest[] _screenshots;

    public CommandLineFrameActions(AppOptions options)
    {
        _frames = options.Frames;
        // Copies the list, so the requests are fixed at construction.
        _screenshots = [.. options.Screenshots];
    }

    public void BeforeUpdate(GameRuntime runtime)
    {
    }

    public void AfterLateUpdate(GameRuntime runtime)
    {
        long frame = runtime.Time.FrameCount;
        foreach (var shot in _screenshots)
        {
            if (shot.Frame != frame)
            {
                continue;
            }

            if (runtime.Automation.ScreenshotSink is { } sink)
            {
                // Resolves a relative path against the current directory before handing it over.
                sink.RequestScreenshot(Path.GetFullPath(shot.Path));
            }
            else
            {
                runtime.Log.Info($"Screenshot at frame {frame} to '{shot.Path}' skipped: no window.");
            }
        }

        // Comes after the loop so that a screenshot of the last frame is still requested; with
        // --frames 60, frame 60 completes its update first.
        if (_frames is long last && frame >= last)
        {
            runtime.Quit();
        }
    }
}
