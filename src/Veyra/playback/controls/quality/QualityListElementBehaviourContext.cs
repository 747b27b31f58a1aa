using Veyra.UI.Binding;

namespace Veyra.Playback.Controls.Quality;

/// <summary>The pooled view of a quality row; its download button downloads the row's quality.</summary>
public class QualityListElementBehaviourContext : ListElementBehaviourContext
{
    /// <summary>The row view's download button handler.</summary>
    public virtual void DownloadButtonClick() => (data as QualityListElementContext)?.DownloadClick();
}
