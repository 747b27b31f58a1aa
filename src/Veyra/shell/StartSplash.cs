using Stage.Core;
using Stage.UI.Typography;
using Veyra.Core.Session;
using Veyra.UI.L10n;

namespace Veyra.Shell;

/// <summary>The start splash on the blocking canvas: shows the main scene's load progress.</summary>
public sealed class StartSplash : Behaviour
{
    public BaseSessionController? session;
    public Text? progressText;

    /// <summary>The progress last shown (0 to 1).</summary>
    public float Progress { get; private set; }

    protected override void OnEnabled()
    {
        if (session != null) session.OnLoadingProgressChanged += Show;
        Show(0);
    }

    protected override void OnDisabled()
    {
        if (session != null) session.OnLoadingProgressChanged -= Show;
    }

    void Show(float progress)
    {
        Progress = progress;
        if (progressText != null) progressText.Value = string.Format(LC.TR("splash.loading"), $"{(int)(progress * 100)}%");
    }
}
