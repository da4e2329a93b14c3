using Crumbtart.Desktop.Rendering;

namespace Crumbtart.Desktop.Window;

/// <summary>The --capture pictures of a run, in order of their game times, each asked of the frame capture when its time comes.</summary>
public sealed class CaptureSchedule
{
    private readonly FrameCapture _capture;
    private readonly List<CaptureRequest> _captures;
    private int _next;

    public CaptureSchedule(FrameCapture capture, IEnumerable<CaptureRequest> captures)
    {
        _capture = capture;
        _captures = captures.OrderBy(c => c.Seconds).ToList();
    }

    /// <summary>Asks for every picture due by game time <paramref name="now"/>; whether one was.</summary>
    public bool TakeDue(double now)
    {
        var due = false;
        while (_next < _captures.Count && _captures[_next].Seconds <= now + 1e-9)
        {
            _capture.CaptureWindow(_captures[_next++].Path);
            due = true;
        }
        return due;
    }

    /// <summary>--capture pictures that could not be written.</summary>
    public int Failures => _capture.Failed.Count(p => _captures.Any(c => c.Path == p));
}
