using System.Collections;
using Stage.Core;
using Veyra.Playback.Cinema;

namespace Veyra.Playback.Controls.Quality;

/// <summary>Tells the user for five seconds, once per video, that an automatic-quality stream is adjusting itself.</summary>
public class QualityAdjustingSplash : Behaviour
{
    public const float ShowSeconds = 5;
    public Theater? theater;
    public SceneObject? splash;
    public bool bHasBeenShown;
    bool listening;

    protected override void OnCreate()
    {
        if (theater == null) return;
        theater.OnLoadNewVideo += OnLoadNewVideo;
        theater.OnStartPlay += OnStartPlay;
        listening = true;
    }

    protected override void OnEnabled() => HideSplash();

    protected override void OnDestroyed()
    {
        if (!listening || !theater.IsAlive()) return;
        theater!.OnLoadNewVideo -= OnLoadNewVideo;
        theater.OnStartPlay -= OnStartPlay;
    }

    void OnLoadNewVideo() => bHasBeenShown = false;

    void OnStartPlay()
    {
        if (ShouldShowSplash()) ShowSplash();
        else HideSplash();
    }

    /// <summary>The current source is the automatic one and the splash has not been shown for this video.</summary>
    public bool ShouldShowSplash() =>
        !bHasBeenShown && string.Equals(theater?.CurrentVideo?.source.title, "auto", StringComparison.OrdinalIgnoreCase);

    public void HideSplash() => splash?.SetActive(false);

    public void ShowSplash()
    {
        StopAllRoutines();
        StartRoutine(Splash());
    }

    IEnumerator Splash()
    {
        splash?.SetActive(true);
        bHasBeenShown = true;
        yield return Wait.Seconds(ShowSeconds);
        HideSplash();
    }
}
