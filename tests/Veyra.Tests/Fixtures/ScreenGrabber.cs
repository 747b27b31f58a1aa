using System.Collections;
using Stage.Core;
using Stage.Rendering;

namespace Veyra.Tests.Fixtures;

/// <summary>Takes a screenshot at the end of the frame, after everything was drawn.</summary>
public sealed class ScreenGrabber : Behaviour
{
    /// <summary>The last screenshot; null until the frame after <see cref="Grab"/> has been drawn.</summary>
    public Texture2D? Shot { get; private set; }

    /// <summary>Asks for a screenshot at the end of the next frame step.</summary>
    public void Grab()
    {
        Shot = null;
        StartRoutine(AtEndOfFrame());
    }

    private IEnumerator AtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        Shot = ScreenCapture.CaptureScreen();
    }
}
