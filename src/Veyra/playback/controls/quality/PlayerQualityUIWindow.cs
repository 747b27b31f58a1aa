using Veyra.UI.Binding;

namespace Veyra.Playback.Controls.Quality;

/// <summary>The quality window of the older window base; its content is scene data.</summary>
public class PlayerQualityUIWindow : UIWindow
{
}
